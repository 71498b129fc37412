namespace BattleKit;

/// <summary>The shop screen's combo offers, which the battle entry popup jumps to: the list scrolled to its top.</summary>
public interface IShopCombos
{
    void ShowCombosFromTop();
}
