namespace BattleKit;

/// <summary>
/// Ended effects of every unit of a runtime wait here to be filled again: effects come and go all battle long,
/// and one shared pool is warm after the first seconds of a fight instead of once per unit.
/// </summary>
public sealed class UnitEffectPool
{
    private readonly Stack<UnitEffect> _spare = new();

    public int Count => _spare.Count;

    public UnitEffect Take(UnitSkill skill)
    {
        var effect = _spare.Count > 0 ? _spare.Pop() : new UnitEffect();
        effect.Set(skill);
        return effect;
    }

    public void Give(UnitEffect effect) => _spare.Push(effect);
}
