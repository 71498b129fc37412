/*
 * Keeps a value in one of three fields, with field_type telling which one counts. Each setter
 * writes its own field and the type and leaves the other two fields as they were. Getters neither
 * check the type nor convert.
 */
namespace Kestro.Models.Users;

/// <summary>One typed field of a server object.</summary>
public class ObjectStatPoint : BaseModel
{
    public string id = "";
    public string object_id = "";
    public string field_name = "";
    public ObjectFieldType field_type = ObjectFieldType.Int;
    public float field_value_float = 0f;
    public string field_value_char = "";
    public int field_value_int = 0;

    public ObjectStatPoint()
    {
    }

    public ObjectStatPoint(string objectId, string fieldName)
    {
        object_id = objectId;
        field_name = fieldName;
    }

    public float GetFloat() => field_value_float;

    public string GetString() => field_value_char;

    public int GetInt() => field_value_int;

    public void SetString(string value)
    {
        field_value_char = value;
        field_type = ObjectFieldType.String;
    }

    public void SetFloat(float value)
    {
        field_value_float = value;
        field_type = ObjectFieldType.Float;
    }

    /// <summary>
    /// After SetFloat(2.5f) and SetInt(3), the type is Int and GetInt gives 3, but GetFloat still
    /// gives 2.5.
    /// </summary>
    public void SetInt(int value)
    {
        field_value_int = value;
        field_type = ObjectFieldType.Int;
    }

    public T? GetObject<T>() where T : class => CreateFromJSON<T>(field_value_char);

    /// <summary>
    /// JSON shares the text field and the String type, so the reader must know to call GetObject.
    /// </summary>
    public void SetObject<T>(T obj) where T : BaseModel
    {
        field_value_char = obj.ToJson();
        field_type = ObjectFieldType.String;
    }
}
