/*
 * Carries one text to the translation service and brings the answer back as a list.
 * TranslateManager builds a request from a target language code and a text, and reads the first
 * entry of the returned list.
 */
using Kestro.Models;
using KestroApi.Models.Response;

namespace KestroSDK.Tools.Google;

/// <summary>One text to translate, as the translation service takes it.</summary>
public class GoogleTranslationRequest : BaseModel
{
    public string model = "nmt";
    public string format = "text";
    /// <summary>
    /// Stays "en" unless the three-argument constructor replaces it.
    /// </summary>
    public string source = "en";
    public string target = "";
    public string q = "";

    public GoogleTranslationRequest()
    {
    }

    public GoogleTranslationRequest(string targetLanguage, string text)
    {
        target = targetLanguage;
        q = text;
    }

    public GoogleTranslationRequest(string targetLanguage, string text, string sourceLanguage)
        : this(targetLanguage, text) => source = sourceLanguage;
}

public class GoogleTranslationResponse : BaseResponse
{
    public List<TranslationItem> translations = [];
}

public class TranslationItem : BaseModel
{
    public string translatedText = "";
    public string model = "";
}
