/*
 * Writes one PNG per unit model. Start gathers the animators; the inherited StartCapture then
 * drives Run, which shows one model at a time, freezes time, poses it and yields Picture to save
 * it. Models sharing a name overwrite each other's file.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Logging;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Photographs every unit model under it in its idle pose, the camera raised over the model's "Unit".</summary>
public sealed class TakePhoto : PhotoTool
{
    [NotSceneField]
    public List<Animator> animators = [];

    /// <summary>
    /// Gathered before OffAll hides anything, because the search finds only active animators.
    /// </summary>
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
            var model = animator.GameObject;
            if (model.Transform.Find("Unit") is not { } unit)
            {
                GameLog.Warning($"TakePhoto: {model.Name} has no child called Unit, skipped");
                continue;
            }
            OffAll();
            model.SetActive(true);
            // Zero scale holds the pose at its first frame through the frames Picture waits for.
            Runtime.Time.TimeScale = 0;
            yield return WaitForEndOfFrame.Instance;
            animator.Play("Idle", 0, 0);
            if (Camera.Main is { } camera)
            {
                var p = camera.Transform.Position;
                // Only the height changes: a unit at Y 1.5 puts the camera at 3.5.
                camera.Transform.Position = p with { Y = unit.Position.Y + 2.0f };
            }
            yield return Picture(Path.Combine(folder, "Icons", model.Name + ".png"));
            yield return WaitForEndOfFrame.Instance;
            Runtime.Time.TimeScale = 1;
        }
    }
}
