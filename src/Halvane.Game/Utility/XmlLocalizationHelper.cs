using System.Xml;
using Halvane.Framework.Formats;
using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>
/// Reads XML dictionaries: a root "Dictionaries" holding "Dictionary" elements, each with a
/// "Language" attribute (a language name, letter case counting), holding "String" elements with
/// "Key" and "Value" attributes. Only dictionaries of the service's current language are read, all
/// of them, in document order; other elements, comments and text are skipped. Document type
/// declarations are refused, so a dictionary cannot pull in other files or expand entities.
/// </summary>
public sealed class XmlLocalizationHelper : ILocalizationHelper
{
    private const string RootElement = "Dictionaries";
    private const string DictionaryElement = "Dictionary";
    private const string LanguageAttribute = "Language";
    private const string StringElement = "String";
    private const string KeyAttribute = "Key";
    private const string ValueAttribute = "Value";

    private static readonly XmlReaderSettings s_Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    private readonly LocalizationManager m_Localization;

    public XmlLocalizationHelper(LocalizationManager localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        m_Localization = localization;
    }

    /// <summary>
    /// Adds the strings of the current language. False for data that is not text and when a key
    /// is already present (strings added before it stay).
    /// </summary>
    /// <exception cref="DataFormatException">
    /// The text is not well-formed XML, lacks the root, or a dictionary lacks its language or a
    /// string of the current language its key or value; the message gives the line and position.
    /// </exception>
    public bool ParseDictionary(object dictionaryData, object? userData)
    {
        if (dictionaryData is not string text)
        {
            return false;
        }

        var language = EnumUtility<Language>.Name(m_Localization.Language);
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), s_Settings);
            return Read(reader, language);
        }
        catch (XmlException e)
        {
            throw new DataFormatException($"The dictionary is not well-formed XML: {e.Message}", e);
        }
    }

    private bool Read(XmlReader reader, string language)
    {
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != RootElement)
        {
            throw Error(reader, $"the root element must be \"{RootElement}\"");
        }

        if (reader.IsEmptyElement)
        {
            return true;
        }

        var depth = reader.Depth;
        reader.Read();
        while (reader.Depth > depth)
        {
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != DictionaryElement)
            {
                reader.Skip();
                continue;
            }

            var dictionaryLanguage = reader.GetAttribute(LanguageAttribute)
                ?? throw Error(reader, $"a \"{DictionaryElement}\" has no \"{LanguageAttribute}\" attribute");
            if (dictionaryLanguage != language || reader.IsEmptyElement)
            {
                reader.Skip();
                continue;
            }

            if (!ReadStrings(reader))
            {
                return false;
            }
        }

        // Read to the end, so a broken tail is reported rather than ignored.
        while (reader.Read())
        {
        }

        return true;
    }

    /// <summary>Reads the strings of one dictionary and leaves the reader after it.</summary>
    private bool ReadStrings(XmlReader reader)
    {
        var depth = reader.Depth;
        reader.Read();
        while (reader.Depth > depth)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName == StringElement)
            {
                var key = reader.GetAttribute(KeyAttribute)
                    ?? throw Error(reader, $"a \"{StringElement}\" has no \"{KeyAttribute}\" attribute");
                var value = reader.GetAttribute(ValueAttribute)
                    ?? throw Error(reader, $"the \"{StringElement}\" \"{key}\" has no \"{ValueAttribute}\" attribute");
                if (key.Length == 0)
                {
                    throw Error(reader, $"a \"{StringElement}\" has an empty \"{KeyAttribute}\"");
                }

                if (!m_Localization.AddRawString(key, value))
                {
                    return false;
                }
            }

            reader.Skip();
        }

        // Leave the end tag of the dictionary behind.
        reader.Read();
        return true;
    }

    private static DataFormatException Error(XmlReader reader, string what) =>
        reader is IXmlLineInfo info && info.HasLineInfo()
            ? new DataFormatException($"Line {info.LineNumber}, position {info.LinePosition}: {what}.")
            : new DataFormatException($"The dictionary is malformed: {what}.");
}
