using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>An explanatory bubble pinned to a button or to a unit on the field, following it while it moves.</summary>
public sealed class HintPanel : UIPanel
{
    /// <summary>Minimum age before a tap closes the bubble, so the tap that made it does not.</summary>
    public const float CloseAge = 0.1f;

    [NotSceneField]
    public Transform? parent;

    public Label? description;

    /// <summary>Age since creation; a later <see cref="Load"/> does not reset it.</summary>
    [NotSceneField]
    public float t;

    [NotSceneField]
    public bool isUI;

    [NotSceneField]
    public Camera? camera;

    public void Load(string message, GameObject? go, bool isUI)
    {
        if (description.IsAlive())
        {
            description.Text = message;
        }
        parent = go.IsAlive() ? go.Transform : null;
        this.isUI = isUI;
        camera = Camera.Main;
        Place();
    }

    protected override void Update()
    {
        t += Runtime.Time.UnscaledDeltaTime;
        Place();
    }

    /// <summary>On the target itself for a UI element, on the camera's screen point of a unit; stays put when the target is gone.</summary>
    private void Place()
    {
        if (!parent.IsAlive())
        {
            return;
        }
        if (isUI)
        {
            Transform.Position = parent.Position;
        }
        else if (camera.IsAlive())
        {
            var screen = camera.WorldToScreenPoint(parent.Position);
            var onCanvas = UiSystem.For(Runtime).ScreenToCanvas(screen);
            Transform.Position = new Vector3(onCanvas, 0);
        }
    }

    public override void Close()
    {
        if (GameObject.IsAlive() && t > CloseAge)
        {
            Runtime.Destroy(GameObject);
        }
    }
}
