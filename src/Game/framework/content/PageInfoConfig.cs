using Engine;
using FabloRix.Framework.Core;

namespace FabloRix.Framework.Content;

/// <summary>One onboarding page.</summary>
public class PageInfo : BaseModel
{
    public const string HeaderField = "h";
    public const string DescField = "desc";
    public const string ColorField = "c";
    public const string ImgField = "img";
    public const string SortField = "sort";

    public PageInfo(IDictionary<string, object?>? record) : base(record) { }

    public string? Header => GetString(HeaderField);
    public string? Desc => GetString(DescField);
    public string? ColorHexCode => GetString(ColorField);
    /// <summary>
    /// The code carries no leading "#", which would give white; "f80" gives 255, 136, 0 with full
    /// alpha.
    /// </summary>
    public Color BGColor => Util.GetColor(ColorHexCode);
    public string? Image => GetString(ImgField);
    public int SortOrder => GetInt(SortField);
}

/// <summary>The onboarding pages, in page order.</summary>
public class PageInfoConfig : BaseConfig<PageInfoConfig, PageInfo>
{
    public const string RootKeyValue = "onboarding";

    public override string ResourceName => string.Format("{0}/jsons/onboarding", TXConstants.PlatformAppName);

    public override string RootKey => RootKeyValue;

    public override Func<IDictionary<string, object?>, PageInfo> ItemConverter => record => new PageInfo(record);

    public static List<PageInfo>? AllPages => Instance.Items;

    /// <summary>Puts the pages in order of their sort number (pages with equal numbers in no set order).</summary>
    public override void PostLoad()
    {
        var items = ItemsValue ?? throw new NullReferenceException($"{ResourceName} has no \"{RootKeyValue}\" pages to sort");
        items.Sort(Util.GetComparisonAscending<PageInfo, int>(p => p.SortOrder));
    }
}
