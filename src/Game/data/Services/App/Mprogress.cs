/*
 * Eases a bar's fill toward a target between 0 and 1 that UpdateProgress sets, starting again from
 * empty at each enable.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The loading bar: its fill eases toward <see cref="progress"/> and never jumps.</summary>
public sealed class Mprogress : Component
{
    public Image? fill;
    public Label? tip;
    public float progress;
    public Image? icon;
    public Image? loadingImage;
    public List<int> tipIds = [];

    protected override void OnEnable()
    {
        progress = 0;
        if (fill.IsAlive())
        {
            fill.FillAmount = 0;
        }
    }

    protected override void Update()
    {
        if (fill.IsAlive())
        {
            // A step above 1 would overshoot the target. From 0 toward 1 at 0.1 s frames the fill
            // goes 0.1, then 0.19.
            var t = Math.Clamp(Runtime.Time.UnscaledDeltaTime, 0f, 1f);
            fill.FillAmount += (progress - fill.FillAmount) * t;
        }
    }

    public void UpdateProgress(float p) => progress = p > 1 ? 1 : p < 0 ? 0 : p;
}
