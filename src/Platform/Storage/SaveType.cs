namespace BattleKit.Platform.Storage;

/// <summary>
/// Stores records of one type as an ordered list of values. A serializer reads back exactly what its
/// <c>Write</c> wrote; a stored value of another layout is reported to the loader, never half-read.
/// </summary>
public abstract class SaveType
{
    protected SaveType(Type type, string typeName)
    {
        Type = type;
        TypeName = typeName;
    }

    public Type Type { get; }

    /// <summary>The name written into stored entries; keep it stable once players have saved data.</summary>
    public string TypeName { get; }

    internal abstract void WriteObject(object obj, SaveWriter writer);

    internal abstract object ReadObject(SaveReader reader);
}

/// <summary>A serializer for records of type <typeparamref name="T"/>.</summary>
public abstract class SaveType<T> : SaveType
    where T : class, new()
{
    protected SaveType(string? typeName = null)
        : base(typeof(T), typeName ?? typeof(T).Name)
    {
    }

    /// <summary>Writes the record's values in a fixed order.</summary>
    public abstract void Write(T obj, SaveWriter writer);

    /// <summary>Reads the values in the same order into <paramref name="obj"/>.</summary>
    public abstract void Read(SaveReader reader, T obj);

    /// <summary>A new record from its constructor, filled by <see cref="Read(SaveReader, T)"/>.</summary>
    public virtual T Read(SaveReader reader)
    {
        var obj = new T();
        Read(reader, obj);
        return obj;
    }

    internal sealed override void WriteObject(object obj, SaveWriter writer) => Write((T)obj, writer);

    internal sealed override object ReadObject(SaveReader reader) => Read(reader);
}
