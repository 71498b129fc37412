namespace BattleKit;

/// <summary>What a chest won in one arena holds: coin and diamond ranges (upper bounds exclusive) and card shares.</summary>
public class ArenaPack
{
    public int arenaId;
    public int minGold;
    public int maxGold = 1;
    public int minDiamond;
    public int maxDiamond;
    public int cardNumber = 1;
    public int rareNumber;
    public int epicNumber;
    public int legendNumber;
    public int immortalNumber;
    public int strike;

    /// <summary>Copies of the one drawn common card: what the other rarities leave of cardNumber.</summary>
    public int CommonNumber => cardNumber - rareNumber - epicNumber - legendNumber - immortalNumber;
}
