using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Xml;
using System.Xml.Serialization;
using Quarn.Settings;

namespace BuildPlus
{
    /// <summary>The hooks a record kept as XML gets around its serialisation, in this order.</summary>
    public interface IXmlSerializableData
    {
        void PostDeserialize();
        void PreSerialize();
        void OnUnknownElement(object? sender, XmlElementEventArgs args);
        void OnUnknownNode(object? sender, XmlNodeEventArgs args);
    }

    /// <summary>
    /// A record written to and read from XML with the standard XML object serialiser (public fields under their own
    /// names). Reading prohibits document type definitions and resolves no external resource; unknown elements and
    /// nodes are skipped.
    /// </summary>
    public abstract class XmlSerializableData<T> : IXmlSerializableData where T : XmlSerializableData<T>, new()
    {
        public virtual void PostDeserialize()
        {
        }

        public virtual void PreSerialize()
        {
        }

        /// <summary>Ignores what it gets.</summary>
        public virtual void OnUnknownElement(object? sender, XmlElementEventArgs args)
        {
        }

        /// <summary>Ignores what it gets.</summary>
        public virtual void OnUnknownNode(object? sender, XmlNodeEventArgs args)
        {
        }

        /// <summary>Runs <see cref="PreSerialize"/>, then writes the record indented and without an XML declaration; the stream is at its start.</summary>
        public MemoryStream ToXMLStream()
        {
            PreSerialize();
            var stream = new MemoryStream();
            var settings = new XmlWriterSettings
            {
                OmitXmlDeclaration = true,
                Indent = true,
                Encoding = new UTF8Encoding(false),
                CloseOutput = false,
            };
            using (var writer = XmlWriter.Create(stream, settings))
                new XmlSerializer(typeof(T)).Serialize(writer, this);
            stream.Position = 0;
            return stream;
        }

        /// <summary>The text of <see cref="ToXMLStream"/>.</summary>
        public string ToXML()
        {
            using var stream = ToXMLStream();
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        }

        /// <summary>The record in <paramref name="text"/>; text that is not such a record throws <see cref="InvalidOperationException"/>.</summary>
        public static T FromXML(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            using var stream = new MemoryStream(Encoding.UTF8.GetBytes(text));
            return FromXML(stream);
        }

        /// <summary>The record in <paramref name="stream"/>, read from its start.</summary>
        public static T FromXML(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            stream.Position = 0;
            return Read(stream);
        }

        private static T Read(Stream stream)
        {
            var serializer = new XmlSerializer(typeof(T));
            var hooks = new T();
            serializer.UnknownElement += hooks.OnUnknownElement;
            serializer.UnknownNode += hooks.OnUnknownNode;
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                CloseInput = false,
            };
            using var reader = XmlReader.Create(stream, settings);
            var value = (T)(serializer.Deserialize(reader) ?? throw new InvalidOperationException("The XML holds no " + typeof(T).Name + "."));
            value.PostDeserialize();
            return value;
        }
    }

    /// <summary>The game's release history, newest version first.</summary>
    public class Build : XmlSerializableData<Build>
    {
        /// <summary>The format version of the record.</summary>
        public int xmlVersion;

        public List<Version> versions = new();

        /// <summary>Never written to or read from XML.</summary>
        [XmlIgnore]
        public string releaseNotes = string.Empty;

        /// <summary>The newest version, or none when the list is empty.</summary>
        [XmlIgnore]
        public Version? CurrentVersion => versions.Count > 0 ? versions[0] : null;

        public override void PreSerialize()
        {
            base.PreSerialize();
            foreach (var version in versions) version.PreSerialize();
        }
    }

    /// <summary>One released version: its four-part number, its build date and its release notes.</summary>
    public class Version : XmlSerializableData<Version>
    {
        /// <summary>The pattern of <see cref="dateString"/>.</summary>
        public const string kDateFormat = "yyyy.MM.dd.HHmm";

        public int major;
        public int minor;
        public int build;
        public int revision;

        /// <summary>When the version was built; the minimum value means unset.</summary>
        public DateTime date;

        /// <summary>The date as text (<see cref="kDateFormat"/>).</summary>
        public string dateString = string.Empty;

        public List<Note> notes = new();

        public class Note
        {
            public enum Category
            {
                Hidden = 0,
                Features = 1,
                Improvements = 2,
                Fixes = 3,
                Changes = 4,
                KnownIssues = 5,
                General = 6,
            }

            public Category category;
            public string description = string.Empty;
        }

        /// <summary>
        /// Recomputes <see cref="dateString"/> from <see cref="date"/>; a version whose date is unset keeps the text it
        /// has (a history written by hand may carry only the text).
        /// </summary>
        public override void PreSerialize()
        {
            base.PreSerialize();
            UpdateDateString();
        }

        /// <summary>"1.9.12-345 (2024.05.01.1530)": major, minor, build, revision and the date text.</summary>
        public override string ToString()
        {
            UpdateDateString();
            return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}-{3} ({4})", major, minor, build, revision, dateString);
        }

        private void UpdateDateString()
        {
            if (date != DateTime.MinValue) dateString = date.ToString(kDateFormat, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The framework settings asset that carries the release history. In its settings file the field <c>build</c> holds
    /// the record's XML text (<see cref="Build.ToXML"/>), so a build tool can write it and the game only reads it.
    /// </summary>
    public class BuildInfo : BaseSettings
    {
        [JsonConverter(typeof(BuildXmlConverter))]
        public Build build = new();
    }

    /// <summary>Reads and writes a <see cref="Build"/> as a JSON string of its XML text.</summary>
    public sealed class BuildXmlConverter : JsonConverter<Build>
    {
        public override Build Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("The build record is not a string of XML.");
            try
            {
                return Build.FromXML(reader.GetString()!);
            }
            catch (InvalidOperationException failure)
            {
                throw new JsonException("The build record's XML cannot be read: " + (failure.InnerException?.Message ?? failure.Message), failure);
            }
            catch (XmlException failure)
            {
                throw new JsonException("The build record's XML cannot be read: " + failure.Message, failure);
            }
        }

        public override void Write(Utf8JsonWriter writer, Build value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToXML());
    }
}
