using System.Text.Json;
using System.Text.Json.Serialization;
using Quarn.Toolkit;

namespace Quarn.Settings
{
    /// <summary>
    /// Settings assets stored as JSON files. A file is one asset: its name is the file name without ".json", and its
    /// text is an object naming the asset's class and holding the values of its public fields:
    /// <code>{ "type": "Quarn.Settings.Settings", "fields": { "musicEnabledDefault": true } }</code>
    /// The class is looked up by full name (nested classes with "+") among the classes of the type registry; fields the
    /// file leaves out keep the class's defaults, and unknown names are ignored. Numbers are JSON numbers, so no culture
    /// enters; comments and trailing commas are allowed.
    /// </summary>
    public static class SettingsAssets
    {
        public const string TypeKey = "type";
        public const string FieldsKey = "fields";
        public const string FileExtension = ".json";

        /// <summary>The content folder's name, beside the executable or above the working directory.</summary>
        public const string ContentFolderName = "content";

        public static readonly JsonSerializerOptions JsonOptions = new()
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.Strict,
        };

        private static readonly JsonDocumentOptions DocumentOptions = new()
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };

        /// <summary>
        /// The asset named <paramref name="name"/> made from <paramref name="json"/>. Text that is not such an object, a
        /// class that is missing or is not a concrete settings class, and field values of the wrong kind throw
        /// <see cref="InvalidDataException"/>.
        /// </summary>
        public static BaseSettings Read(string name, string json)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(json);
            try
            {
                using var document = JsonDocument.Parse(json, DocumentOptions);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"The settings asset \"{name}\" is not a JSON object.");
                if (!root.TryGetProperty(TypeKey, out var typeValue) || typeValue.ValueKind != JsonValueKind.String ||
                    string.IsNullOrEmpty(typeValue.GetString()))
                    throw new InvalidDataException($"The settings asset \"{name}\" names no class in \"{TypeKey}\".");
                var typeName = typeValue.GetString()!;
                var record = FindSettingsClass(typeName)
                             ?? throw new InvalidDataException($"The settings asset \"{name}\" names {typeName}, which is not a settings class.");
                BaseSettings asset;
                if (root.TryGetProperty(FieldsKey, out var fields) && fields.ValueKind != JsonValueKind.Null)
                {
                    if (fields.ValueKind != JsonValueKind.Object)
                        throw new InvalidDataException($"The settings asset \"{name}\" holds no object in \"{FieldsKey}\".");
                    asset = (BaseSettings)(fields.Deserialize(record.type, JsonOptions)
                                           ?? throw new InvalidDataException($"The settings asset \"{name}\" holds null."));
                }
                else
                {
                    asset = (BaseSettings)record.create();
                }
                asset.name = name;
                return asset;
            }
            catch (JsonException failure)
            {
                throw new InvalidDataException($"The settings asset \"{name}\" cannot be read: {failure.Message}", failure);
            }
            catch (NotSupportedException failure)
            {
                throw new InvalidDataException($"The settings asset \"{name}\" cannot be read: {failure.Message}", failure);
            }
        }

        /// <summary>The concrete settings class of that full name among the type registry's classes, or nothing.</summary>
        public static TypeRecord? FindSettingsClass(string fullName)
        {
            foreach (var module in TypeRegistry.modules)
                foreach (var record in module.types)
                    if (record.fullName == fullName && IsSettingsClass(record.type))
                        return record;
            return null;
        }

        private static bool IsSettingsClass(Type type) =>
            !type.IsAbstract && !type.ContainsGenericParameters && type.IsSubclassOf(typeof(BaseSettings));

        /// <summary>The (name, text) pairs of <paramref name="folder"/> in the content folder; none when there is no such folder.</summary>
        public static IEnumerable<(string name, string json)> ReadContentFolder(string folder)
        {
            var path = FindContentFolder(folder);
            if (path is null)
            {
                Log.w($"The settings folder {ContentFolderName}/{folder} was not found");
                return Array.Empty<(string, string)>();
            }
            return ReadFolder(path);
        }

        /// <summary>
        /// The (name, text) pairs of the ".json" files in <paramref name="path"/> and its sub-folders, ordered by their
        /// path inside it. A file that cannot be read is logged and left out.
        /// </summary>
        public static IReadOnlyList<(string name, string json)> ReadFolder(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (!Directory.Exists(path)) return Array.Empty<(string, string)>();
            var files = Directory.EnumerateFiles(path, "*" + FileExtension, SearchOption.AllDirectories)
                .Where(file => file.EndsWith(FileExtension, StringComparison.Ordinal))
                .Select(file => (file, relative: Path.GetRelativePath(path, file).Replace('\\', '/')))
                .OrderBy(entry => entry.relative, StringComparer.Ordinal);
            var read = new List<(string name, string json)>();
            foreach (var (file, relative) in files)
            {
                try
                {
                    read.Add((Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
                {
                    Log.e("The settings file " + relative + " cannot be read: " + failure.Message);
                }
            }
            return read;
        }

        /// <summary>
        /// The full path of <paramref name="folder"/> in the first content folder that has it: the one beside the
        /// executable, then those of the working directory and each folder above it. Nothing when none has it.
        /// </summary>
        public static string? FindContentFolder(string folder, string? baseDirectory = null, string? currentDirectory = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            foreach (var root in ContentRoots(baseDirectory ?? AppContext.BaseDirectory, currentDirectory ?? Environment.CurrentDirectory))
            {
                var path = Path.Combine(root, folder);
                if (Directory.Exists(path)) return Path.GetFullPath(path);
            }
            return null;
        }

        private static IEnumerable<string> ContentRoots(string baseDirectory, string currentDirectory)
        {
            yield return Path.Combine(baseDirectory, ContentFolderName);
            for (var directory = new DirectoryInfo(Path.GetFullPath(currentDirectory)); directory is not null; directory = directory.Parent)
                yield return Path.Combine(directory.FullName, ContentFolderName);
        }
    }
}
