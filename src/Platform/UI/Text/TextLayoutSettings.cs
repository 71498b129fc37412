namespace BattleKit.Platform.UI;

/// <summary>What a text widget asks of the layout.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    float Width,
    float Height,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f,
    bool RichText = false,
    bool BestFit = false,
    int MinSize = 10,
    int MaxSize = 40);
