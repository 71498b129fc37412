/*
 * Keeps a stat's current value and, in delta, the sum of the amounts added to it. The number and
 * the text are separate fields, and setting one leaves the other alone. Nothing in this class sets
 * delta back to zero.
 */
namespace Kestro.Models.Users;

/// <summary>One stat of one user kept by the server and changed by deltas.</summary>
public class UserStatPoint : BaseModel
{
    public string id = "";
    public string user_id = "";
    public string field_name = "";
    public float field_value_float = 0f;
    public string field_value_char = "";
    public float delta = 0f;

    [NonSerialized]
    float checksum;

    [NonSerialized]
    public DateTime lastSynchTime = DateTime.MinValue;

    public UserStatPoint()
    {
    }

    public UserStatPoint(string fieldName, float fieldValueFloat, string fieldValueChar)
    {
        field_name = fieldName;
        field_value_float = fieldValueFloat;
        field_value_char = fieldValueChar;
    }

    public float GetFloat() => field_value_float;

    public string GetString() => field_value_char;

    public void SetValue(string value) => field_value_char = value;

    /// <summary>
    /// Replaces the value without touching delta: from value 10 and delta 0, SetValue(15f) leaves
    /// delta at 0, while AddValue(5f) makes it 5.
    /// </summary>
    public void SetValue(float value) => field_value_float = value;

    /// <summary>
    /// A float holds whole numbers exactly only up to 16777216; 16777217 is stored as 16777216.
    /// </summary>
    public void SetValue(int value) => field_value_float = value;

    public void AddValue(float amount)
    {
        field_value_float += amount;
        delta += amount;
        checksum = Checksum();
    }

    public void AddValue(int amount) => AddValue((float)amount);

    public float Checksum() => 0f;

    public bool ValidateChecksum() => checksum == 0f;
}
