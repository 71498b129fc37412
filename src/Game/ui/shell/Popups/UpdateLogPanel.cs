/*
 * Shows a sprite handed in by the caller in one image, keeping its proportions; the button wired
 * in Awake runs the inherited Close, which acts according to kind.
 */
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>One downloaded picture announcing a new version's content.</summary>
public sealed class UpdateLogPanel : UIPanel
{
    public Image? image;
    public Button? closeButton;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load(Sprite s)
    {
        if (image.IsAlive())
        {
            image.Sprite = s;
            image.PreserveAspect = true;
        }
    }
}
