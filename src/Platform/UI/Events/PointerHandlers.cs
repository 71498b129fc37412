namespace BattleKit.Platform.UI;

// Components implement these to hear the pointer; the first object up the tree from the hit one that has a
// component with the interface receives it, on every such component of that object.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Told when another object takes the focus (an input field ends its edit).</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}

/// <summary>A world-space shape that takes taps (sprite buttons use it when present).</summary>
public interface IWorldHitShape
{
    bool ContainsWorldPoint(System.Numerics.Vector2 world);
}
