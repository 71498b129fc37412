/*
 * Runs the endless mode as a timer that starts one coroutine per wave. WaveTimer launches
 * LoadCardWave, which refills the shared units and bosses pools and spends mana on random draws.
 * The coroutine holds isBusy until its deployment ends, so each exit must clear it or no further
 * wave starts.
 */
using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

// The endless waves: one every 5 s at the least, never while the last is still being deployed; wave n plays the
// cards of arena n / 10 at stage n mod 10 with n + 10 mana, and its legend comes after the army.
public partial class LevelEditor
{
    private const float WaveInterval = 5;
    private const int CrowdedField = 100;
    private const float BossPause = 10;

    private void WaveTimer(float dt)
    {
        // Time also builds up during a deployment, so a wave lasting over 5 s is followed as soon
        // as isBusy clears.
        if (time > WaveInterval && wave <= maxWave && !isBusy)
        {
            time = 0;
            StartRoutine(LoadCardWave(wave));
            wave++;
        }
        else
        {
            time += dt;
        }
    }

    public IEnumerator LoadCardWave(int n)
    {
        isBusy = true;
        if (n > maxWave)
        {
            isBusy = false;
            yield break;
        }
        (maxMana, arenaId, stage) = EnemyNumbers.Wave(n);
        isBoss = false;
        units.Clear();
        bosses.Clear();
        var arenas = DataHolder.Arenas()?.arenas ?? [];
        var cards = DataHolder.Cards()?.cards.Length ?? 0;
        if (arenaId < arenas.Length && stage < arenas[arenaId].arenaLevels.Length)
        {
            foreach (var id in arenas[arenaId].arenaLevels[stage].cardIds.Where(id => id >= 0 && id < cards))
            {
                (DataHolder.Card(id).rareType == RareType.Legend ? bosses : units).Add(id);
            }
        }
        mana = maxMana;
        // The last card may overdraw the mana; MaxDraws ends the loop if cards cost nothing.
        for (var draws = 0; mana > 0 && units.Count > 0 && draws < MaxDraws; draws++)
        {
            var id = units[Runtime.Random.Range(0, units.Count)];
            LoadCards(id, 2, level);
            var cost = CardMana(id);
            mana -= cost;
            // Spreads the army by cost: with maxMana 10, a card costing 3 pauses 1.5 s.
            yield return new WaitForSeconds(WaveInterval * cost / maxMana);
            while ((BattleManager.instance?.GetTeam(2)?.units.Count ?? 0) > CrowdedField)
            {
                yield return null;
            }
        }
        if (isBoss || bosses.Count == 0)
        {
            isBusy = false;
            yield break;
        }
        isBoss = true;
        LoadCards(GetBoss(), 2, level);
        // isBusy stays set through this pause, holding back the next wave.
        yield return new WaitForSeconds(BossPause);
        isBusy = false;
    }
}
