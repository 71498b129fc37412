using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Logging;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// Photographs the particle effects under it as they run: they are played together, then pictured
/// <see cref="totalFrame"/> times, <see cref="duration"/> / <see cref="totalFrame"/> seconds of game time apart.
/// The time scale is left alone, so the effect keeps running between pictures.
/// </summary>
public sealed class TakePhotoEffect : PhotoTool
{
    public float duration = 1;

    public int totalFrame = 6;

    [NotSceneField]
    public List<ParticleSystem> effect = [];

    // Collected and stopped before the first update, so an effect that plays by itself waits for the run.
    protected override void Start()
    {
        effect = GameObject.GetComponentsInChildren<ParticleSystem>();
        foreach (var system in effect)
            system.Stop();
    }

    protected override IEnumerator Run()
    {
        if (DataFolder is not { } data)
        {
            GameLog.Warning("TakePhotoEffect: no tool data folder was given (--tool-data), nothing captured");
            yield break;
        }
        if (effect.Count == 0)
        {
            GameLog.Warning($"TakePhotoEffect: {GameObject.Name} holds no particle system, nothing captured");
            yield break;
        }
        foreach (var system in effect)
            system.Play();
        yield return WaitForEndOfFrame.Instance;
        var interval = totalFrame > 0 ? duration / totalFrame : 0;
        var folder = Path.Combine(data, "Game", "BakeEffect", "Graphics");
        var name = effect[0].GameObject.Name;
        for (var n = 0; n < totalFrame; n++)
        {
            yield return Picture(Path.Combine(folder, $"{name}_{n}.png"));
            yield return new WaitForSeconds(interval);
        }
    }
}
