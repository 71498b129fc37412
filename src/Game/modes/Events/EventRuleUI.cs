using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>One line of the rules popup.</summary>
public sealed class EventRuleUI : Component
{
    public Label? description;

    public void Load(string text) => ModeBuilding.Set(description, text);
}
