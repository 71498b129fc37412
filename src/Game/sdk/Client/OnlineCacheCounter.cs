namespace KestroSDK.Client;

/// <summary>Throttle counter of an upload: with max 0 every attempt sends, with max 3 every fourth.</summary>
public sealed class OnlineCacheCounter
{
    int counter;
    int max;

    public OnlineCacheCounter(int counter, int max)
    {
        this.counter = counter;
        this.max = max;
    }

    /// <summary>Whether the counter has reached its maximum; it then starts again from 0, else counts one up.</summary>
    public bool IsMax()
    {
        if (counter == max)
        {
            counter = 0;
            return true;
        }
        counter++;
        return false;
    }

    public void ResetCounter() => counter = 0;

    public void SetMax(int newMax) => max = newMax;

    public int GetMax() => max;
}
