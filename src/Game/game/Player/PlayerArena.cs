using Kestro.Models;

namespace BattleKit;

/// <summary>Campaign progress in one arena; <see cref="hp"/> holds one castle health per difficulty (0 = cleared).</summary>
public class PlayerArena : BaseModel
{
    public int arenaId;
    public int level;
    public int[] hp = [100, 100, 100, 100];
    public bool isNew;

    public PlayerArena()
    {
    }

    public PlayerArena(int arenaId)
    {
        this.arenaId = arenaId;
    }

    /// <summary>The castle health of the current difficulty, 0 past the last one; writes are clamped to 0..100.</summary>
    public int Hp
    {
        get => level > 3 || hp is null || level < 0 || level >= hp.Length ? 0 : hp[level];
        set
        {
            if (level > 3 || hp is null || level < 0 || level >= hp.Length)
            {
                return;
            }
            hp[level] = Math.Clamp(value, 0, 100);
        }
    }
}
