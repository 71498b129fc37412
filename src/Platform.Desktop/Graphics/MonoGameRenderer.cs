using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BattleKit.Platform.Desktop.Graphics;

/// <summary>
/// Draws the toolkit's draw list into the back buffer with one SpriteBatch: consecutive quads of one texture
/// batch together, a clip change flushes the batch and sets the scissor rectangle, grey quads use the grey
/// copy of their texture, and text goes through the font stack the widgets were measured with.
/// <see cref="Render"/> (called from inside the runtime's frame) only plans; <see cref="Submit"/> draws the plan
/// when MonoGame draws, so the device is used between its begin and end of frame.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly FontStashMetrics _metrics;
    // The plan being made and the one last drawn swap places when drawn, so drawing copies no plan; until the
    // next plan is made, the one to draw is the one already shown.
    DrawPlan _plan = new();
    DrawPlan _shown = new();
    bool _shownValid;
    bool _planIsShown;

    public MonoGameRenderer(GraphicsDevice device, FontStack fonts, Log log)
    {
        this._device = device;
        _batch = new SpriteBatch(device);
        _metrics = new FontStashMetrics(fonts);
        Textures = new TextureCache(device, log);
    }

    public IFontMetrics Fonts => _metrics;

    public TextureCache Textures { get; }

    /// <summary>Frames planned so far.</summary>
    public int FramesRendered { get; private set; }

    public void Render(DrawList list)
    {
        _plan.Build(list, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
        _planIsShown = false;
        FramesRendered++;
    }

    /// <summary>
    /// The last planned frame differs from the one last drawn (or nothing was drawn yet), so drawing and
    /// presenting it would show something new.
    /// </summary>
    public bool HasChanges => !_shownValid || (!_planIsShown && !_plan.SameAs(_shown));

    /// <summary>Forgets what was drawn, so the next frame is drawn whatever it holds (the window was uncovered).</summary>
    public void Invalidate() => _shownValid = false;

    /// <summary>Draws the last planned frame into the back buffer.</summary>
    public void Submit()
    {
        if (!_planIsShown)
        {
            (_plan, _shown) = (_shown, _plan);
            _planIsShown = true;
        }
        _shownValid = true;
        var plan = _shown;
        var width = _device.PresentationParameters.BackBufferWidth;
        var height = _device.PresentationParameters.BackBufferHeight;
        _device.Clear(plan.ClearColor);
        _device.ScissorRectangle = new Rectangle(0, 0, width, height);
        Begin();
        // Runs of sprites share a texture (a field of units): it is looked up once a run, not once a sprite.
        BattleKit.Platform.Rendering.Texture? runSource = null;
        var runGrey = false;
        Texture2D? runTexture = null;
        foreach (ref readonly var step in plan.Steps)
        {
            switch (step.Kind)
            {
                case PlannedStepKind.Sprite:
                    if (!ReferenceEquals(step.Texture, runSource) || step.Grey != runGrey)
                    {
                        runTexture = Textures.Get(step.Texture!, step.Grey);
                        runSource = step.Texture;
                        runGrey = step.Grey;
                    }
                    if (runTexture is { } texture)
                        _batch.Draw(texture, step.Position, step.Source, step.Color, step.Rotation, step.Origin, step.Scale, step.Effects, 0f);
                    break;
                case PlannedStepKind.Text:
                    var font = _metrics.Fonts.GetFont(step.FontSize);
                    // Whole pixels keep small glyphs sharp.
                    var at = step.Position + new Vector2(0, FontStashMetrics.GlyphOffset(step.FontSize));
                    at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                    _batch.DrawString(font, step.Text, at, step.Color);
                    break;
                case PlannedStepKind.Clip:
                    _batch.End();
                    _device.ScissorRectangle = step.Clip;
                    Begin();
                    break;
            }
        }
        _batch.End();
        Textures.EndFrame();
    }

    void Begin() => _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
        DepthStencilState.None, Scissored);

    public void Dispose()
    {
        Textures.Dispose();
        _batch.Dispose();
    }
}
