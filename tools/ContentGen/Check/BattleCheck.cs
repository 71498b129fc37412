using BattleKit.Content.Fight;

namespace BattleKit.Content.Check;

// The battle finds units, skills, backgrounds and its scenes by name: each must be shipped.
internal sealed partial class DataCheck
{
    private void BattleResources()
    {
        var units = DataHolder.Units()!.units;
        for (var i = 0; i < units.Length; i++)
        {
            Resource("UnitData", i, "unit template", BattleContent.UnitFolder + "/" + units[i].languageItem[0].Name);
        }
        var skills = DataHolder.Skills()!.skills;
        for (var i = 0; i < skills.Length; i++)
        {
            Resource("SkillData", i, "skill template", BattleContent.SkillFolder + "/" + skills[i].languageItem[0].Name);
        }
        var events = DataHolder.GameEvents()!.gameEvents;
        for (var i = 0; i < events.Length; i++)
        {
            if (events[i].backGround.Length > 0)
            {
                Resource("GameEventData", i, "event background", "BG/" + events[i].backGround);
            }
        }
        var index = 0;
        foreach (var (name, _) in BattleContent.Backgrounds())
        {
            Resource("battle backgrounds", index++, "background", "BG/" + name);
        }
    }
}
