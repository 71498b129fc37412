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

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly FontStashMetrics metrics;
    readonly DrawPlan plan = new();
    readonly DrawPlan shown = new();
    bool shownValid;

    public MonoGameRenderer(GraphicsDevice device, FontStack fonts, Log log)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        metrics = new FontStashMetrics(fonts);
        Textures = new TextureCache(device, log);
    }

    public IFontMetrics Fonts => metrics;

    public TextureCache Textures { get; }

    /// <summary>Frames planned so far.</summary>
    public int FramesRendered { get; private set; }

    public void Render(DrawList list)
    {
        plan.Build(list, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        FramesRendered++;
    }

    /// <summary>
    /// The last planned frame differs from the one last drawn (or nothing was drawn yet), so drawing and
    /// presenting it would show something new.
    /// </summary>
    public bool HasChanges => !shownValid || !plan.SameAs(shown);

    /// <summary>Forgets what was drawn, so the next frame is drawn whatever it holds (the window was uncovered).</summary>
    public void Invalidate() => shownValid = false;

    /// <summary>Draws the last planned frame into the back buffer.</summary>
    public void Submit()
    {
        shown.CopyFrom(plan);
        shownValid = true;
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        device.Clear(plan.ClearColor);
        device.ScissorRectangle = new Rectangle(0, 0, width, height);
        Begin();
        foreach (ref readonly var step in plan.Steps)
        {
            switch (step.Kind)
            {
                case PlannedStepKind.Sprite:
                    if (Textures.Get(step.Texture!, step.Grey) is { } texture)
                        batch.Draw(texture, step.Position, step.Source, step.Color, step.Rotation, step.Origin, step.Scale, step.Effects, 0f);
                    break;
                case PlannedStepKind.Text:
                    var font = metrics.Fonts.GetFont(step.FontSize);
                    // Whole pixels keep small glyphs sharp.
                    var at = step.Position + new Vector2(0, FontStashMetrics.GlyphOffset(step.FontSize));
                    at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                    batch.DrawString(font, step.Text, at, step.Color);
                    break;
                case PlannedStepKind.Clip:
                    batch.End();
                    device.ScissorRectangle = step.Clip;
                    Begin();
                    break;
            }
        }
        batch.End();
        Textures.EndFrame();
    }

    void Begin() => batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
        DepthStencilState.None, Scissored);

    public void Dispose()
    {
        Textures.Dispose();
        batch.Dispose();
    }
}
