using System.Text.Json.Serialization;
using Csv;
using Quarn.Settings;
using Tavik.Application.Settings;

namespace Tavik.Application.l2.Settings
{
    /// <summary>The text table: key, English text, Indonesian text.</summary>
    public class LocalizationSettings : BaseSettings
    {
        [JsonConverter(typeof(CsvTableConverter<L2Config>))] public L2Config data = new();

        /// <summary>The rows' keys in table order.</summary>
        public List<string> GetKeys() => data.items.Select(i => i.key).ToList();
    }
}
