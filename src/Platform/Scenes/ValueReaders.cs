namespace BattleKit.Platform;

/// <summary>
/// How documents write values of types the runtime does not know (colours, sprites' rectangles...):
/// a parser from the scalar text. Register before loading scenes.
/// </summary>
public sealed class ValueReaders
{
    private readonly Dictionary<Type, Func<string, object?>> _scalars = [];

    public void RegisterScalar<T>(Func<string, T> parse) => _scalars[typeof(T)] = text => parse(text);

    internal Func<string, object?>? FindScalar(Type type) => _scalars.GetValueOrDefault(type);
}
