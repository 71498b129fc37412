using BattleKit.Platform;

namespace BattleKit;

/// <summary>The full-screen loading overlay: it hides itself after 30 seconds even when whoever showed it never does.</summary>
public sealed class LoadingPanel : Component
{
    public const float MaxShownSeconds = 30f;

    /// <summary>How long the overlay has been shown this time, on unscaled time.</summary>
    public float timeCooldown;

    protected override void OnEnable() => timeCooldown = 0;

    protected override void OnDisable() => timeCooldown = 0;

    protected override void Update()
    {
        timeCooldown += Runtime.Time.UnscaledDeltaTime;
        if (timeCooldown > MaxShownSeconds)
        {
            OffPanel();
        }
    }

    public void OffPanel() => GameObject.SetActive(false);
}
