namespace BattleKit.Platform.UI;

/// <summary>Fades a whole subtree and can switch off its controls or its pointer hits.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False: controls in the subtree do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: the subtree lets the pointer through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True: groups further up do not apply to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
