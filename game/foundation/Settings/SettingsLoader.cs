using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Assets;
using Quarn;
using Quarn.Settings;

namespace Tavik.Application.Settings
{
    /// <summary>
    /// Loads the game's settings assets from the asset package: an address of type "settings" whose JSON object holds
    /// the asset's public fields by name. A configuration table field holds the address of the table's CSV text asset
    /// (read with <see cref="CsvTableConverter{T}"/>); a lazy reference holds its "path" (an address) and "type".
    /// </summary>
    [StaticState]
    public static class SettingsLoader
    {
        /// <summary>The package the settings come from; the default package when none is set.</summary>
        public static AssetPackage? package;

        /// <summary>The package in use, opened on first need.</summary>
        public static AssetPackage Package
        {
            get
            {
                if (package is not null) return package;
                var packages = AssetPackages.Current;
                return packages.DefaultPackage ?? packages.Initialize(AssetPackages.DefaultPackageName);
            }
        }

        /// <summary>
        /// The settings asset of class <paramref name="type"/> at <paramref name="address"/>, read now; "Begin Load " and
        /// "Finish Load " with the address are logged around it. Nothing when the package has no such address.
        /// </summary>
        public static BaseSettings? LoadSync(Type type, string address)
        {
            ArgumentNullException.ThrowIfNull(type);
            Log.i($"Begin Load {address}");
            var from = Package;
            if (!from.Contains(address))
            {
                Log.i($"Finish Load {address}");
                return null;
            }
            BaseSettings asset;
            try
            {
                var handle = from.Load(address, typeof(SettingsAsset));
                try
                {
                    var json = ((SettingsAsset)handle.Result!).Json;
                    asset = (BaseSettings)(JsonSerializer.Deserialize(json, type, from.SettingsJsonOptions)
                                           ?? throw new InvalidDataException("The settings asset \"" + address + "\" holds null."));
                }
                finally
                {
                    handle.Release();
                }
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException or KeyNotFoundException)
            {
                // A table's converter has named its own file already (the first fault is the one shown).
                Tavik.Platform.ContentFault.Stop(Tavik.Platform.ContentFault.FileOf(from, address), failure.Message);
                throw;
            }
            asset.name = address;
            asset.OnLoad();
            Log.i($"Finish Load {address}");
            return asset;
        }

        /// <summary>The text of the text asset at <paramref name="address"/> of <see cref="Package"/>.</summary>
        public static string ReadText(string address)
        {
            var handle = Package.Load<TextAsset>(address);
            try
            {
                return handle.Result!.Text;
            }
            finally
            {
                handle.Release();
            }
        }

        internal static void ResetForTests() => package = null;
    }

    /// <summary>
    /// Reads a configuration table field from the address of its CSV text asset; the table class must have a static
    /// <c>FromCsv(string)</c>. An empty address gives an empty table.
    /// </summary>
    public sealed class CsvTableConverter<T> : JsonConverter<T> where T : class, new()
    {
        private static readonly MethodInfo FromCsv =
            typeof(T).GetMethod("FromCsv", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) })
            ?? throw new InvalidOperationException(typeof(T).FullName + " has no FromCsv(string).");

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return new T();
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("A table is given as the address of its CSV text asset.");
            var address = reader.GetString();
            if (string.IsNullOrEmpty(address)) return new T();
            var file = Tavik.Platform.ContentFault.FileOf(SettingsLoader.Package, address);
            Exception failure;
            try
            {
                var text = SettingsLoader.ReadText(address);
                // Rows that cannot be read are skipped and logged with this file's name and their line.
                using (CsvReader.Reader.ReadingFrom(file))
                    return (T)FromCsv.Invoke(null, new object[] { text })!;
            }
            catch (TargetInvocationException wrapped) when (wrapped.InnerException is not null)
            {
                failure = wrapped.InnerException;
            }
            catch (Exception read) when (read is IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidCastException)
            {
                failure = read;
            }
            // The game does not run without its tables.
            Tavik.Platform.ContentFault.Stop(file, failure.Message);
            throw new JsonException("The table \"" + address + "\" cannot be read: " + failure.Message, failure);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Tables are authored as CSV files.");
    }
}
