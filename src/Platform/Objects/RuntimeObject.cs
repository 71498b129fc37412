using System.Diagnostics.CodeAnalysis;

namespace BattleKit.Platform;

/// <summary>Base of everything that lives in the object tree; a destroyed one reads as absent.</summary>
public abstract class RuntimeObject
{
    /// <summary>True once the object (or, for a component, the component itself) was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class RuntimeObjectExtensions
{
    /// <summary>The null-like check engine code needs: false for null and for anything destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this RuntimeObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself while alive, otherwise null (for ?. chains on possibly destroyed objects).</summary>
    public static T? OrNull<T>(this T? obj) where T : RuntimeObject => obj.IsAlive() ? obj : null;
}
