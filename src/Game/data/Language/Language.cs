/*
 * Holds strings by position in one public array. Add, Remove and Copy reassign the field, so a
 * reference to the array taken earlier can go stale.
 */
namespace BattleKit;

/// <summary>A small list of strings.</summary>
public class Language
{
    public string[] text;

    public Language() => text = [""];

    public Language(string s) => text = [s];

    /// <summary>
    /// The clone keeps later changes to the caller's array out of this list.
    /// </summary>
    public Language(string[] texts) => text = (string[])texts.Clone();

    public Language(int size)
    {
        text = new string[size];
        Array.Fill(text, "");
    }

    /// <summary>
    /// Matches exactly and case-sensitively; the first duplicate wins, and a missing string gives
    /// −1.
    /// </summary>
    public int GetLanguage(string c) => Array.IndexOf(text, c);

    public void Add(string s) => text = ArrayHelper.Add(s, text);

    public void Remove(int index) => text = ArrayHelper.Remove(index, text);

    public void Copy(int index)
    {
        if (index >= 0 && index < text.Length)
        {
            Add(text[index]);
        }
    }

    public int Count() => text.Length;
}
