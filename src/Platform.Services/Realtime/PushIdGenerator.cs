using System.Security.Cryptography;

namespace BattleKit.Platform.Services.Realtime;

/// <summary>
/// Push keys: 8 characters of milliseconds on the server-corrected clock, then 12 random characters, in an
/// alphabet whose character order is its value order. Keys of later writes sort later on every client; within one
/// millisecond a client raises the random part by one, so its own keys stay in creation order.
/// </summary>
public sealed class PushIdGenerator(Func<long> nowMilliseconds)
{
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly object _lock = new();
    private readonly int[] _random = new int[12];
    private long _last = -1;

    public string Next()
    {
        lock (_lock)
        {
            var now = nowMilliseconds();
            if (now <= _last)
            {
                // Same (or an earlier, corrected) millisecond: keep the time part and count up.
                now = _last;
                var i = 11;
                while (i >= 0 && _random[i] == 63)
                {
                    _random[i] = 0;
                    i--;
                }
                if (i < 0)
                {
                    now = ++_last;
                    FillRandom();
                }
                else
                {
                    _random[i]++;
                }
            }
            else
            {
                FillRandom();
            }
            _last = now;
            var chars = new char[20];
            var t = now;
            for (var i = 7; i >= 0; i--)
            {
                chars[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (var i = 0; i < 12; i++)
            {
                chars[8 + i] = Alphabet[_random[i]];
            }
            return new string(chars);
        }
    }

    private void FillRandom()
    {
        var bytes = RandomNumberGenerator.GetBytes(12);
        for (var i = 0; i < 12; i++)
        {
            // Leave headroom in the first random character so same-millisecond counting rarely carries.
            _random[i] = i == 0 ? bytes[i] % 32 : bytes[i] % 64;
        }
    }
}
