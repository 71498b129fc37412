/*
 * Turns a pointer press and release on a world-space object into one m_OnClick call. OnPointerDown
 * stores the press point and sets isMouseDown, Update counts the held time while that flag is set,
 * and OnPointerUp checks both against the limits and then clears the flag and the timer.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// A world-space sprite that acts as a button through its collider: a short press released close to where it
/// began is a click, unless the release lands on the UI. With <see cref="isMouseDownEvent"/> the press itself clicks.
/// </summary>
public sealed class MSpriteButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float MaxClickDistance = 1f;
    private const float MaxClickSeconds = 0.5f;

    public UiEvent m_OnClick = new();
    public bool interactable = true;
    [NotSceneField]
    public Vector3 clickPos;
    [NotSceneField]
    public Animator? anim;
    [NotSceneField]
    public bool isMouseDown;
    [NotSceneField]
    public float touchTime;
    public bool isMouseDownEvent;
    [NotSceneField]
    public Camera? camera;

    [NotSceneField]
    public UiEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value;
    }

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        camera = Camera.Main;
    }

    protected override void Update()
    {
        if (isMouseDown)
        {
            // Unscaled time keeps the count running when the game's time scale is zero.
            touchTime += Runtime.Time.UnscaledDeltaTime;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        clickPos = ToWorld(eventData.Position);
        if (isMouseDownEvent)
        {
            m_OnClick.Invoke();
            // With the flag clear, the release that follows skips its click test, so one press
            // fires once.
            isMouseDown = false;
            return;
        }
        isMouseDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isMouseDown && !UiSystem.For(Runtime).IsPointerOverUI(eventData.Position))
        {
            var release = ToWorld(eventData.Position);
            if (interactable && Vector3.Distance(release, clickPos) < MaxClickDistance && touchTime < MaxClickSeconds)
            {
                m_OnClick.Invoke();
            }
        }
        isMouseDown = false;
        touchTime = 0;
    }

    /// <summary>
    /// A destroyed cached camera gives way to the current main one. With no camera at all the
    /// screen position itself is used, so distances are then in pixels.
    /// </summary>
    private Vector3 ToWorld(Vector2 screen) => (camera.OrNull() ?? Camera.Main)?.ScreenToWorldPoint(screen) ?? new Vector3(screen, 0);
}
