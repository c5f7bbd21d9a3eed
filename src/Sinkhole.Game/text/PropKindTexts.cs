namespace Sinkhole.Game.Lang;

/// <summary>
/// The names of the kinds of prop as the records page shows them, by the English name a kind reads as once its colour is
/// left out ("Lamp post"). A kind the table does not know yet keeps that English name in either language.
/// </summary>
public static class PropKindTexts
{
    private static readonly Dictionary<string, string> _chinese = new(StringComparer.Ordinal)
    {
        ["Apartment"] = "公寓", ["Apartment tall"] = "高层公寓", ["Bakery"] = "面包店", ["Barrel"] = "木桶", ["Bench"] = "长椅",
        ["Bike"] = "自行车", ["Bin"] = "垃圾桶", ["Bird bath"] = "鸟浴盆", ["Boat"] = "小船", ["Bollard"] = "系船柱",
        ["Bungalow"] = "平房", ["Buoy"] = "浮标", ["Bus"] = "公交车", ["Bus stop"] = "公交站", ["Bush"] = "灌木",
        ["Cafe"] = "咖啡馆", ["Car"] = "汽车", ["Cone"] = "路锥", ["Container"] = "集装箱", ["Corner store"] = "街角小店",
        ["Crate"] = "木箱", ["Doghouse"] = "狗屋", ["Fence"] = "栅栏", ["Fish crate"] = "鱼箱", ["Fish stall"] = "鱼摊",
        ["Flower bed"] = "花坛", ["Flower pot"] = "花盆", ["Forklift"] = "叉车", ["Fountain"] = "喷泉", ["Garden shed"] = "花园小屋",
        ["Glass tower"] = "玻璃大楼", ["Gnome"] = "花园小矮人", ["Harbour office"] = "港务办公室", ["Hedge"] = "树篱", ["House"] = "房子",
        ["Hydrant"] = "消防栓", ["Kiosk"] = "报亭", ["Lamp post"] = "路灯", ["Lawnmower"] = "割草机", ["Mailbox"] = "邮筒",
        ["Office tower"] = "办公大楼", ["Palm"] = "棕榈树", ["Parking meter"] = "停车计时器", ["Person"] = "行人", ["Phone booth"] = "电话亭",
        ["Pine"] = "松树", ["Rope coil"] = "缆绳", ["Sandbox"] = "沙坑", ["Scooter"] = "滑板车", ["Seesaw"] = "跷跷板",
        ["Shop"] = "商店", ["Sign post"] = "路牌", ["Skyscraper"] = "摩天楼", ["Slide"] = "滑梯", ["Small tree"] = "小树",
        ["Swing"] = "秋千", ["Tall tree"] = "大树", ["Taxi"] = "出租车", ["Townhouse"] = "联排别墅", ["Trampoline"] = "蹦床",
        ["Truck"] = "卡车", ["Van"] = "面包车", ["Warehouse"] = "仓库", ["Water tower"] = "水塔", ["Tree"] = "树",
        // The suburb's sports fields now keep their goals.
        ["Goal"] = "球门",
    };

    /// <summary>The kinds the table names.</summary>
    public static IReadOnlyCollection<string> Known => _chinese.Keys;

    /// <summary>A kind's name in <paramref name="language"/>.</summary>
    public static string Get(string englishName, Language language) =>
        language == Language.Chinese && _chinese.TryGetValue(englishName, out var name) ? name : englishName;

    /// <summary>A kind's name in the language shown.</summary>
    public static string Get(string englishName) => Get(englishName, Texts.Current);
}
