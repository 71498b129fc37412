using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The guide's hand: it sits on the control (or the object of the field) the step points at and waits for its
/// press, whose listener is the step's next action. Left alone it presses itself after about fifteen seconds.
/// </summary>
public sealed class TutorialPanel : UIPanel, ITutorialPointerLoad
{
    /// <summary>Past this the hand presses itself; the timer gains twice the frame time per frame.</summary>
    public const float PressAfter = 30;

    public Button? okButton;

    public Animator? hand;

    [NotSceneField]
    public Transform? parent;

    [NotSceneField]
    public float t;

    [NotSceneField]
    public bool isUI;

    [NotSceneField]
    public Camera? camera;

    public void Load(Transform target, bool isUI)
    {
        parent = target;
        this.isUI = isUI;
        if (hand.IsAlive() && hand.HasState("Click"))
        {
            hand.Play("Click");
        }
        t = 0;
        okButton?.OnClick.RemoveAllListeners();
        // The press sounds like any button of the game; the step adds the one listener that moves it on.
        okButton?.OnClick.AddListener(Click);
        camera = Camera.Main;
        Place();
    }

    protected override void Update()
    {
        Place();
        t += Runtime.Time.UnscaledDeltaTime;
        if (t > PressAfter)
        {
            t = 0;
            okButton?.OnClick.Invoke();
        }
        else
        {
            t += Runtime.Time.UnscaledDeltaTime;
        }
    }

    /// <summary>The hand button's own click sound.</summary>
    public void Click() => MusicManager.instance?.PlaySound("Item_Click");

    private void Place()
    {
        if (!parent.IsAlive())
        {
            return;
        }
        // The home map is a scroll view on the canvas: its buildings are placed as the controls they are; only an
        // object of the battle field goes through the camera.
        if (parent.GetComponent<RectTransform>() is { } rect)
        {
            var b = rect.WorldBounds;
            Transform.Position = new Vector3(b.XMin + (b.Width / 2), b.YMin + (b.Height / 2), 0);
        }
        else if (!isUI && camera.IsAlive())
        {
            var screen = camera.WorldToScreenPoint(parent.Position);
            Transform.Position = new Vector3(UiSystem.For(Runtime).ScreenToCanvas(screen), 0);
        }
    }

    public override void Close() => GameObject.SetActive(false);
}
