using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Photographs every unit model under it along the listed animations, one file per picture.</summary>
public sealed class TakePhotoAnimation : PhotoTool
{
    public List<AnimFrame> animFrames = [];

    [NotSceneField]
    public List<Animator> animators = [];

    protected override void Start() => animators = CollectAnimators();

    public void OffAll()
    {
        foreach (var animator in animators)
            animator.GameObject.SetActive(false);
    }

    protected override IEnumerator Run()
    {
        if (UnitFolder() is not { } folder)
            yield break;
        foreach (var animator in animators)
        {
            OffAll();
            animator.GameObject.SetActive(true);
            foreach (var entry in animFrames)
            {
                if (!entry.isTake)
                    continue;
                for (var i = 0; i < entry.frame; i++)
                {
                    // Stopped first, posed after this frame's updates: no update moves the pose before it is drawn.
                    Runtime.Time.TimeScale = 0;
                    yield return WaitForEndOfFrame.Instance;
                    animator.Play(entry.animName, 0, entry.TimeOf(i));
                    yield return Picture(Path.Combine(folder, animator.GameObject.Name, $"{entry.animName}_{i}.png"));
                    yield return WaitForEndOfFrame.Instance;
                    Runtime.Time.TimeScale = 1;
                }
            }
        }
    }
}
