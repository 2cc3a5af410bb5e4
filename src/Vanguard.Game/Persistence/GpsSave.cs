using System.Text;
using System.Xml;

namespace Vanguard.Game.Persistence;

/// The cloud record: the same values as the local store, written as a flat XML document.
public partial class GpsSave
{
    public const string ROOT = "GpsSave";
    public const string SAVE_COUNTER = nameof(SaveCounter);
    public const string DEVICE_ID = nameof(DeviceId);
    public const string READ_COUNTER = nameof(ReadCounter);
    public const string DEVICE_NAME = nameof(DeviceName);
    public const string READ_DEVICE = nameof(ReadDevice);

    /// Records are a few kilobytes; anything far larger is not one of ours.
    private const long MAX_DOCUMENT_CHARS = 4 * 1024 * 1024;

    public DateTime GpsSaveDt = DateTime.MinValue;
    public DateTime StartDt = DateTime.MinValue;
    public string? MapCameraPosition;
    public int ActionsCountForAds;
    public int Gold = -1;
    public int XorValue = -1;
    public int Stars = -1;
    public int AvailableLevelIndex;
    public int AvailableCampaignIndex;
    public string? LevelStarsCount;
    public string? ArmyDailyPromotions;
    public string? ShopDailyPromotions;
    public string? Squads;
    public string? AllUnits;

    /// How many saves the store had made when it wrote this record; −1 for records that do not say
    /// (written before the count was kept). Readers that do not know the element skip it.
    public int SaveCounter = -1;

    /// The moment of GpsSaveDt in UTC: given when the record is made, read from the date's offset.
    /// Unset for a date written without one.
    public DateTime? GpsSaveUtc;

    /// The device that wrote the record; null for records written before devices were told apart.
    public string? DeviceId;

    /// The save count of the last cloud record the writing device had read or written; −1 when it
    /// does not say. With DeviceId it tells whether one side's saves descend from the other's.
    public int ReadCounter = -1;

    /// The device of that last record read or written.
    public string? ReadDevice;

    /// The writing device's name, as the player knows it.
    public string? DeviceName;

    /// The other trailing elements of CacheManager.RECORD_ELEMENTS, by name, as their texts.
    public Dictionary<string, string> Carried { get; } = new();

    private static readonly XmlWriterSettings WriterSettings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = false,
        CloseOutput = false,
    };

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MAX_DOCUMENT_CHARS,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
        CloseInput = false,
    };

    public void WriteXml(Stream output)
    {
        using var xml = XmlWriter.Create(output, WriterSettings);
        xml.WriteStartDocument();
        xml.WriteStartElement(ROOT);
        xml.WriteAttributeString("xmlns", "xsi", null, "http://www.w3.org/2001/XMLSchema-instance");
        xml.WriteAttributeString("xmlns", "xsd", null, "http://www.w3.org/2001/XMLSchema");
        xml.WriteElementString(nameof(GpsSaveDt), GpsSaveUtc is { } utc && GpsSaveDt != DateTime.MinValue ? FormatDate(GpsSaveDt, utc) : FormatDate(GpsSaveDt));
        xml.WriteElementString(nameof(StartDt), FormatDate(StartDt));
        WriteText(xml, nameof(MapCameraPosition), MapCameraPosition);
        xml.WriteElementString(nameof(ActionsCountForAds), XmlConvert.ToString(ActionsCountForAds));
        xml.WriteElementString(nameof(Gold), XmlConvert.ToString(Gold));
        xml.WriteElementString(nameof(XorValue), XmlConvert.ToString(XorValue));
        xml.WriteElementString(nameof(Stars), XmlConvert.ToString(Stars));
        xml.WriteElementString(nameof(AvailableLevelIndex), XmlConvert.ToString(AvailableLevelIndex));
        xml.WriteElementString(nameof(AvailableCampaignIndex), XmlConvert.ToString(AvailableCampaignIndex));
        WriteText(xml, nameof(LevelStarsCount), LevelStarsCount);
        WriteText(xml, nameof(ArmyDailyPromotions), ArmyDailyPromotions);
        WriteText(xml, nameof(ShopDailyPromotions), ShopDailyPromotions);
        WriteText(xml, nameof(Squads), Squads);
        WriteText(xml, nameof(AllUnits), AllUnits);
        foreach (var element in CacheManager.RECORD_ELEMENTS)
        {
            switch (element.Name)
            {
                case SAVE_COUNTER: if (SaveCounter >= 0) xml.WriteElementString(SAVE_COUNTER, XmlConvert.ToString(SaveCounter)); break;
                case DEVICE_ID: WriteText(xml, DEVICE_ID, DeviceId); break;
                case READ_COUNTER: if (ReadCounter >= 0) xml.WriteElementString(READ_COUNTER, XmlConvert.ToString(ReadCounter)); break;
                case DEVICE_NAME: WriteText(xml, DEVICE_NAME, DeviceName); break;
                case READ_DEVICE: WriteText(xml, READ_DEVICE, ReadDevice); break;
                default:
                    if (Carried.TryGetValue(element.Name, out var value)) WriteText(xml, element.Name, value);
                    break;
            }
        }
        xml.WriteEndElement();
        xml.WriteEndDocument();
    }

    private static void WriteText(XmlWriter xml, string name, string? value)
    {
        if (value is not null) xml.WriteElementString(name, XmlCarriable(value));
    }

    /// A damaged stored text may hold characters XML cannot carry; the record leaves them out
    /// rather than failing the save.
    private static string XmlCarriable(string value)
    {
        int bad = -1;
        for (int i = 0; i < value.Length; i++)
        {
            if (XmlConvert.IsXmlChar(value[i])) continue;
            if (i + 1 < value.Length && XmlConvert.IsXmlSurrogatePair(value[i + 1], value[i])) { i++; continue; }
            bad = i;
            break;
        }
        if (bad < 0) return value;
        var text = new StringBuilder(value.Length);
        text.Append(value, 0, bad);
        for (int i = bad; i < value.Length; i++)
        {
            if (XmlConvert.IsXmlChar(value[i])) text.Append(value[i]);
            else if (i + 1 < value.Length && XmlConvert.IsXmlSurrogatePair(value[i + 1], value[i])) { text.Append(value, i, 2); i++; }
        }
        return text.ToString();
    }

    /// A clock reading keeps its fraction and local offset; the unset date is written bare.
    private static string FormatDate(DateTime date)
        => date == DateTime.MinValue
            ? XmlConvert.ToString(DateTime.SpecifyKind(date, DateTimeKind.Unspecified), XmlDateTimeSerializationMode.Unspecified)
            : XmlConvert.ToString(date, XmlDateTimeSerializationMode.RoundtripKind);

    // A local reading with the offset of the clock's own zone, which need not be the machine's.
    private static string FormatDate(DateTime local, DateTime utc)
    {
        var offset = TimeSpan.FromMinutes(Math.Round((local - utc).TotalMinutes));
        if (offset.Duration() > TimeSpan.FromHours(14)) return FormatDate(local);
        return XmlConvert.ToString(new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset));
    }

    /// The moment a date text names in UTC, when it carries an offset (or "Z").
    private static DateTime? ReadUtc(string text)
    {
        var trimmed = text.Trim();
        bool hasOffset = trimmed.EndsWith('Z') || (trimmed.Length > 6 && trimmed[^3] == ':' && trimmed[^6] is '+' or '-');
        if (!hasOffset) return null;
        return XmlConvert.ToDateTimeOffset(trimmed).UtcDateTime;
    }

    private static DateTime ReadDate(string text)
    {
        var trimmed = text.Trim();
        var date = XmlConvert.ToDateTime(trimmed, XmlDateTimeSerializationMode.RoundtripKind);
        return date.Kind switch
        {
            DateTimeKind.Utc => date.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(date, DateTimeKind.Local),
            _ => date,
        };
    }

    /// Reads a record; a document that is not a GpsSave record fails with the reason.
    public static GpsSave ReadXml(Stream input)
    {
        var record = new GpsSave();
        using var xml = XmlReader.Create(input, ReaderSettings);
        if (xml.MoveToContent() != XmlNodeType.Element || xml.LocalName != ROOT)
            throw new InvalidDataException($"not a {ROOT} document (root is '{xml.LocalName}')");
        if (xml.IsEmptyElement) return record;
        xml.ReadStartElement();
        while (xml.MoveToContent() == XmlNodeType.Element)
        {
            var name = xml.LocalName;
            switch (name)
            {
                case nameof(GpsSaveDt):
                    var date = xml.ReadElementContentAsString();
                    record.GpsSaveDt = ReadDate(date);
                    record.GpsSaveUtc = record.GpsSaveDt == DateTime.MinValue ? null : ReadUtc(date);
                    break;
                case nameof(StartDt): record.StartDt = ReadDate(xml.ReadElementContentAsString()); break;
                case nameof(MapCameraPosition): record.MapCameraPosition = xml.ReadElementContentAsString(); break;
                case nameof(ActionsCountForAds): record.ActionsCountForAds = ReadInt(xml); break;
                case nameof(Gold): record.Gold = ReadInt(xml); break;
                case nameof(XorValue): record.XorValue = ReadInt(xml); break;
                case nameof(Stars): record.Stars = ReadInt(xml); break;
                case nameof(AvailableLevelIndex): record.AvailableLevelIndex = ReadInt(xml); break;
                case nameof(AvailableCampaignIndex): record.AvailableCampaignIndex = ReadInt(xml); break;
                case nameof(LevelStarsCount): record.LevelStarsCount = xml.ReadElementContentAsString(); break;
                case nameof(ArmyDailyPromotions): record.ArmyDailyPromotions = xml.ReadElementContentAsString(); break;
                case nameof(ShopDailyPromotions): record.ShopDailyPromotions = xml.ReadElementContentAsString(); break;
                case nameof(Squads): record.Squads = xml.ReadElementContentAsString(); break;
                case nameof(AllUnits): record.AllUnits = xml.ReadElementContentAsString(); break;
                case SAVE_COUNTER: record.SaveCounter = Math.Max(-1, ReadInt(xml)); break;
                case DEVICE_ID: record.DeviceId = xml.ReadElementContentAsString(); break;
                case READ_COUNTER: record.ReadCounter = Math.Max(-1, ReadInt(xml)); break;
                case DEVICE_NAME: record.DeviceName = xml.ReadElementContentAsString(); break;
                case READ_DEVICE: record.ReadDevice = xml.ReadElementContentAsString(); break;
                default:
                    if (IsCarried(name, out var kind))
                    {
                        var text = xml.ReadElementContentAsString();
                        // A number that is no number fails as every other number element does.
                        if (kind == StoredKind.Number) XmlConvert.ToInt32(text.Trim());
                        record.Carried[name] = text;
                    }
                    else xml.Skip();
                    break;
            }
        }
        return record;
    }

    private static bool IsCarried(string name, out StoredKind kind)
    {
        foreach (var element in CacheManager.RECORD_ELEMENTS)
        {
            if (element.Name != name || element.LocalKey is null) continue;
            kind = element.Kind;
            return true;
        }
        kind = default;
        return false;
    }

    private static int ReadInt(XmlReader xml) => XmlConvert.ToInt32(xml.ReadElementContentAsString().Trim());
}
