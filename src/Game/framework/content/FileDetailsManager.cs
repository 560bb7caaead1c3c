using FabloRix.Framework.Core;

namespace FabloRix.Framework.Content;

/// <summary>One file of the file-details document.</summary>
public class FileDetails : BaseModel
{
    public const string NameField = "nm";
    public const string TypeField = "typ";
    public const string UrlField = "url";
    public const string HashField = "chksum";

    public FileDetails(IDictionary<string, object?>? record) : base(record) { }

    public string? FileName => GetString(NameField);
    public string? FileType => GetString(TypeField);
    public string? FileUrl => GetString(UrlField);
    public string? FileHash => GetString(HashField);
}

/// <summary>The file-details document: downloadable files with their type, address and checksum.</summary>
public class FileDetailsManager : BaseConfig<FileDetailsManager, FileDetails>
{
    public const string RootKeyValue = "filedetails";

    private static readonly string Resource = string.Format("{0}/jsons/filedetails", TXConstants.PlatformAppName);

    public override string ResourceName => Resource;

    public override string RootKey => RootKeyValue;

    public override Func<IDictionary<string, object?>, FileDetails> ItemConverter => record => new FileDetails(record);

    /// <summary>The first file whose name equals <paramref name="fileName"/> exactly, or null.</summary>
    public static FileDetails? GetFileDetails(string fileName) =>
        Util.FirstOrDefault(Instance.Items, f => string.Equals(f.FileName, fileName, StringComparison.Ordinal));
}
