using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One card of the battle hand: pressed, it makes the card on the field and drags it under the pointer;
/// released over the field it deploys and pays, released over the hand it goes back for free.
/// </summary>
public sealed class HandTile : Component, IPointerDownHandler, IPointerUpHandler
{
    [NotSceneField] public BattleHand? panel;
    public int index;
    public int cardId;
    public int level;
    public int teamId = 1;
    public bool isDragable = true;
    public bool isDrag;
    public bool isOutSide;
    public Image? progress;
    public Image? icon;

    /// <summary>The guide hand pointing at the tile in the first battle.</summary>
    public GameObject? hand;
    public Label? cardName;
    public Label? manaText;

    [NotSceneField] public DeployDrag? drag;
    private Vector3 _originalPos;
    private Vector2 _offset;

    public float cardMana => DataHolder.Card(cardId).mana;

    public void OnPointerDown(PointerEventData eventData) => StartDrag(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => EndDrag(eventData.Position);

    /// <summary>Starts a drag when the tile may, its side can pay and the battle deploys or fights.</summary>
    public void StartDrag(Vector2 screen)
    {
        if (isDrag || BattleManager.instance is not { } battle || !DeployDrag.CanStart(battle, isDragable, teamId, cardMana))
        {
            return;
        }
        drag = DeployDrag.Begin(battle, cardId, teamId, level);
        isDrag = true;
        _originalPos = Transform.Position;
        _offset = ToVector2(_originalPos) - UiSystem.For(Runtime).ScreenToCanvas(screen);
        Follow(screen);
    }

    /// <summary>Ends a drag at the pointer: the tile goes home, then the card is deployed and paid or taken back.</summary>
    public void EndDrag(Vector2 screen)
    {
        if (!isDrag || drag is null)
        {
            return;
        }
        Transform.Position = _originalPos;
        ShowChildren(true);
        var world = ToWorld(screen);
        if (!drag.OverHand(world))
        {
            drag.Move(world);
        }
        if (drag.Release(world))
        {
            panel?.SpawnCard(this);
        }
        drag = null;
        isDrag = false;
    }

    protected override void Update()
    {
        if (isDrag && drag is not null && drag.Card.IsAlive())
        {
            Follow(Runtime.Input.PointerPosition);
        }
        if (progress.IsAlive() && BattleManager.instance is { gameState: GameState.Ready or GameState.Run } battle && battle.GetTeam(teamId) is { } team)
        {
            progress!.FillAmount = Math.Clamp(1 - team.mana / cardMana, 0, 1);
        }
    }

    private void Follow(Vector2 screen)
    {
        var world = ToWorld(screen);
        isOutSide = drag!.OverHand(world);
        if (isOutSide)
        {
            var p = UiSystem.For(Runtime).ScreenToCanvas(screen) + _offset;
            Transform.Position = new Vector3(p.X, p.Y, _originalPos.Z);
            ShowChildren(true);
            drag.Card.GameObject.SetActive(false);
        }
        else
        {
            ShowChildren(false);
            drag.Card.GameObject.SetActive(true);
            drag.Move(world);
        }
    }

    /// <summary>Shows the guide hand on the tile.</summary>
    public void OnGuide() => hand?.SetActive(true);

    // The guide hand is never shown again with the other children: the drag has hidden it for good.
    private void ShowChildren(bool show)
    {
        if (!show)
        {
            hand?.SetActive(false);
        }
        foreach (var child in Transform.Children.ToList())
        {
            if (child.GameObject != hand)
            {
                child.GameObject.SetActive(show);
            }
        }
        if (GetComponent<Image>() is { } back)
        {
            back.Enabled = show;
        }
    }

    private static Vector2 ToWorld(Vector2 screen) =>
        Camera.Main is { } camera ? ToVector2(camera.ScreenToWorldPoint(screen)) : screen;

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
