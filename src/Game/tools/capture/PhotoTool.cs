using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// What the capture tools share: the start control, the busy flag and the picture step, which waits for the drawn
/// frame, reads it back, keeps its centred square scaled to <see cref="size"/> and writes it as a PNG.
/// </summary>
public abstract class PhotoTool : Component
{
    public int size = 128;

    public bool isBusy;

    public GameObject? startButton;

    /// <summary>The folder the file names start from; null when the game was started without one.</summary>
    protected string? DataFolder => Runtime.Services.TryGet<ToolDataFolder>()?.Path;

    /// <summary>Starts a run unless one is going on.</summary>
    public void StartCapture()
    {
        if (isBusy)
            return;
        isBusy = true;
        startButton?.SetActive(false);
        StartRoutine(Guarded(Run()));
    }

    protected abstract IEnumerator Run();

    // The busy flag, the start control and the time scale come back however the run ends. The run's own steps (the
    // picture step) are driven here rather than by the scheduler, so that a file that cannot be written inside one
    // ends the run with its message logged, instead of failing that step alone and going on.
    IEnumerator Guarded(IEnumerator run)
    {
        var steps = new Stack<IEnumerator>();
        steps.Push(run);
        try
        {
            while (steps.Count > 0)
            {
                var step = steps.Peek();
                bool more;
                try
                {
                    more = step.MoveNext();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    GameLog.Error($"{GetType().Name}: {e.Message}");
                    break;
                }
                if (!more)
                {
                    steps.Pop();
                    continue;
                }
                if (step.Current is IEnumerator inner)
                {
                    steps.Push(inner);
                    continue;
                }
                yield return step.Current;
            }
        }
        finally
        {
            Runtime.Time.TimeScale = 1;
            startButton?.SetActive(true);
            isBusy = false;
        }
    }

    /// <summary>The centred square of the picture, <see cref="size"/> pixels on a side.</summary>
    public static PixelBuffer Square(Utils utils, PixelBuffer screen, int size) => utils.Resize(size, utils.CropSquare(screen));

    /// <summary>The picture step: two frame ends, then the file is written (its folder made when missing).</summary>
    protected IEnumerator Picture(string file)
    {
        yield return WaitForEndOfFrame.Instance;
        if (Runtime.Services.TryGet<FrameReadBack>() is not { } readBack)
        {
            GameLog.Warning($"{GetType().Name}: this host cannot read the screen back, {file} not written");
            yield break;
        }
        PixelBuffer? screen = null;
        readBack.Request(p => screen = p);
        yield return new WaitUntil(() => screen is not null);
        yield return WaitForEndOfFrame.Instance;
        var utils = Utils.instance ?? throw new InvalidOperationException("the capture scene holds no Utils");
        var icon = Square(utils, screen!, size);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temporary = file + ".tmp";
            File.WriteAllBytes(temporary, PngCodec.Encode(icon));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run ends here; the message names the picture that was lost.
            throw new IOException($"{file} not written: {e.Message}", e);
        }
        GameLog.Info($"{GetType().Name}: wrote {file}");
    }

    /// <summary>Every active animator at or under this object, in tree order.</summary>
    protected List<Animator> CollectAnimators() => GameObject.GetComponentsInChildren<Animator>();

    protected string? UnitFolder()
    {
        if (DataFolder is not { } data)
        {
            GameLog.Warning($"{GetType().Name}: no tool data folder was given (--tool-data), nothing captured");
            return null;
        }
        return Path.Combine(data, "Game", "AssetDataBase", "BakeUnit");
    }
}
