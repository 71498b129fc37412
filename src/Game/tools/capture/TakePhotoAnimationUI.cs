using BattleKit.Platform;

namespace BattleKit;

/// <summary>The start control's host: starts the first active animation tool at or under <see cref="anchor"/>.</summary>
public sealed class TakePhotoAnimationUI : Component
{
    public Transform? anchor;

    public void OnCapture()
    {
        if (anchor?.GameObject.GetComponentInChildren<TakePhotoAnimation>() is { } tool)
            tool.StartCapture();
    }
}
