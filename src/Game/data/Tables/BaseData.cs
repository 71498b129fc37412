using BattleKit.Json;
using KestroApi;

namespace BattleKit;

/// <summary>
/// The base of every design table: a table fills its row array from its attribute of the design document when
/// it is made and writes it back with SaveData. Nothing is written to disk here; the document saves as a whole.
/// </summary>
public class BaseData
{
    public virtual void RemoveData(int index)
    {
    }

    public virtual void Copy(int index)
    {
    }

    public virtual int GetDataCount() => 0;

    public virtual string GetName(int index) => "";

    public virtual string[] GetNameList(bool showIDs) => [];

    public virtual string[] GetNameListFilter(int category) => [];

    public virtual string[] GetNameListSearch(string? key) => [];

    public virtual string[] GetDescriptionListFilter(int category, int language) => [];

    /// <summary>The attribute of the document being loaded (during a rebuild) or held; "" when it has none.</summary>
    public string LoadFile(string fileName) => DataHolder.DocumentForLoading()?.GetAttribute(fileName) ?? "";

    /// <summary>Stores text as the attribute in the holder's document.</summary>
    public void SaveFile(string fileName, string text)
    {
        var document = DataHolder.Instance().gameConfigurations
            ?? throw new InvalidOperationException("no design document is loaded to save " + fileName + " into");
        document.SaveAttribute(fileName, text);
    }

    /// <summary>The table's own field-name JSON (its row array as one member), enciphered with key.</summary>
    public string ToEncryptedJson(string key) => ApiUtils.EncryptStringWithKey(FieldJson.Serialize<object>(this), key);

    /// <summary>Deciphers and reads an M; null on any failure.</summary>
    public static M? CreateFromEncryptJson<M>(string encryptedString, string key)
        where M : class
    {
        try
        {
            return FieldJson.Deserialize<M>(ApiUtils.DecryptStringWithKey(encryptedString, key));
        }
        catch (Exception)
        {
            // Text that is not Base64 (or no text at all) reads as nothing, like any other bad input.
            return null;
        }
    }

    /// <summary>0 when check equals index, check − 1 when it is greater, check when it is smaller.</summary>
    public int CheckForIndex(int index, int check) => check == index ? 0 : check > index ? check - 1 : check;
}
