using System.Collections.Immutable;
using System.Globalization;

namespace BattleKit;

// The fixed language and nation catalogues. Entry 6 of the language names starts with a blank, and nation 192
// ends in "-": both as shipped, since saved data and flag sprites use these exact texts.
public partial class DataHolder
{
    /// <summary>English display names of the 46 catalogue languages; the position is the catalogue index.</summary>
    public static readonly ImmutableArray<string> LanguageName =
    [
        "Afrikaans", "Arabic", "Armenian", "Belarusian", "Bulgarian", "Catalan",
        " Chinese (Simplified)", "Chinese (Traditional)", "Croatian", "Czech", "Danish", "Dutch",
        "English", "Esperanto", "Estonian", "Filipino", "Finnish", "French",
        "German", "Greek", "Hebrew", "Hindi", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian",
        "Norwegian", "Persian", "Polish", "Portuguese", "Romanian", "Russian",
        "Serbian", "Slovak", "Slovenian", "Spanish", "Swahili", "Swedish",
        "Thai", "Turkish", "Ukrainian", "Vietnamese",
    ];

    /// <summary>Language codes, parallel to <see cref="LanguageName"/>.</summary>
    public static readonly ImmutableArray<string> LanguageCode =
    [
        "af", "ar", "hy", "be", "bg", "ca", "zh-CN", "zh-TW", "hr", "cs",
        "da", "nl", "en", "eo", "et", "tl", "fi", "fr", "de", "el",
        "iw", "hi", "hu", "is", "id", "it", "ja", "ko", "lv", "lt",
        "no", "fa", "pl", "pt", "ro", "ru", "sr", "sk", "sl", "es",
        "sw", "sv", "th", "tr", "uk", "vi",
    ];

    /// <summary>The 207 nation names; the position is the nation id, the name also names the flag sprite.</summary>
    public static readonly ImmutableArray<string> NationNames =
    [
        "Earth", "Afghanistan", "Albania", "Algeria", "American-Samoa", "Andorra",
        "Angola", "Antigua-and-Barbuda", "Argentina", "Armenia", "Aruba", "Australia",
        "Austria", "Azerbaijan", "Bahamas", "Bahrain", "Bangladesh", "Barbados",
        "Belarus", "Belgium", "Belize", "Benin", "Bermuda", "Bhutan",
        "Bolivia", "Bosnia-and-Herzegovina", "Botswana", "Brazil", "British-Virgin-Islands", "Brunei",
        "Bulgaria", "Burkina-Faso", "Burundi", "Cambodia", "Cameroon", "Canada",
        "Cape-Verde", "Cayman-Islands", "Central-African-Republic", "Chad", "Chile", "China",
        "Colombia", "Comoros", "Congo", "Costa-Rica", "Croatia", "Cuba",
        "Cyprus", "Czechoslovakia", "Denmark", "Djibouti", "Dominica", "Dominican-Republic",
        "DR-Congo", "Ecuador", "Egypt", "El-Salvador", "England", "Equatorial-Guinea",
        "Eritrea", "Estonia", "Ethiopia", "Fiji", "Finland", "France",
        "Gabon", "Georgia", "Germany", "Ghana", "Great-Britain", "Greece",
        "Grenada", "Guam", "Guatemala", "Guinea-Bissau", "Guinea", "Guyana",
        "Haiti", "Honduras", "Hong-Kong", "Hungary", "Iceland", "India",
        "Indonesia", "Iran", "Iraq", "Ireland", "Israel", "Italy",
        "Ivory-Coast", "Jamaica", "Japan", "Jordan", "Kazakhstan", "Kenya",
        "Kiribati", "Kosovo", "Kuwait", "Kyrgyzstan", "Laos", "Latvia",
        "Lebanon", "Lesotho", "Liberia", "Libya", "Liechtenstein", "Lithuania",
        "Luxembourg", "Macedonia", "Madagascar", "Malawi", "Malaysia", "Maldives",
        "Mali", "Malta", "Marshall-Islands", "Mauritania", "Mauritius", "Mexico",
        "Moldova", "Monaco", "Mongolia", "Montenegro", "Morocco", "Mozambique",
        "Myanmar", "Namibia", "Nauru", "Nepal", "Netherlands", "New-Zealand",
        "Nicaragua", "Niger", "Nigeria", "North-Korea", "Norway", "Oman",
        "Pakistan", "Palau", "Palestine", "Panama", "Papua-New-Guinea", "Paraguay",
        "Peru", "Philippines", "Poland", "Portugal", "Puerto-Rico", "Qatar",
        "Romania", "Russia", "Rwanda", "Saint-Kitts-and-Nevis", "Saint-Lucia", "Saint-Vincent-and-the-Grenadines",
        "Samoa", "San-Marino", "Sao-Tome-and-Principe", "Saudi-Arabia", "Scotland", "Senegal",
        "Serbia", "Seychelles", "Sierra-Leone", "Singapore", "Slovakia", "Slovenia",
        "Solomon-Islands", "Somalia", "South-Africa", "South-Korea", "South-Sudan", "Spain",
        "Sri-Lanka", "Sudan", "Suriname", "Swaziland", "Sweden", "Switzerland",
        "Syria", "Taipei", "Tajikistan", "Tanzania", "Thailand", "The-Gambia",
        "Timor-Leste", "Togo", "Tonga", "Trinidad-and-Tobago", "Tunisia", "Turkey",
        "Turkmenistan-", "Tuvalu", "Uganda", "Ukraine", "United-Arab-Emirates", "Uruguay",
        "USA", "Uzbekistan", "Vanuatu", "Venezuela", "Vietnam", "Virgin-Island",
        "Yemen", "Zambia", "Zimbabwe",
    ];

    /// <summary>The nation for a stored nation id text; "Earth" for a text that is not a nation id.</summary>
    public static string Nation(string index) =>
        int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < NationNames.Length
            ? NationNames[n]
            : NationNames[0];
}
