using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>A one-line notice that stays at least <see cref="delay"/> seconds, then goes with the next key or tap.</summary>
public sealed class MessagePopup : UIPanel
{
    public Label? description;

    /// <summary>Seconds the message stays before a key or tap may close it.</summary>
    public float delay = 1f;

    /// <summary>Seconds since the popup was created, on unscaled time so a paused battle still lets it go.</summary>
    [NotSceneField]
    public float t;

    protected override void Awake()
    {
        // The template decides whether it starts shown; a notice must be seen.
        GameObject.SetActive(true);
    }

    public void Load(string d)
    {
        if (description.IsAlive())
        {
            description.Text = d;
        }
    }

    protected override void Update() => t += Runtime.Time.UnscaledDeltaTime;

    public override void Close()
    {
        if (t <= delay)
        {
            return;
        }
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            Runtime.Destroy(GameObject);
        }
    }
}
