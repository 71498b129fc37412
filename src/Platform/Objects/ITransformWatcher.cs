namespace BattleKit.Platform;

/// <summary>Told when a watched transform's local position or parent changes, so its world position may have moved.</summary>
public interface ITransformWatcher
{
    void PlaceChanged(Transform transform);
}
