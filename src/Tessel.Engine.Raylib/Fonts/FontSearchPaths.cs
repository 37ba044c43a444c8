/*
 * Builds the per-platform lists of font files and folders that FontLocator works through.
 * ForCurrentSystem picks one of three builders, which combine fixed paths with folders taken from
 * the environment. Nothing here touches the font files: entries may be missing, and the locator
 * checks that each exists and has the needed glyphs. Order matters in the two preferred lists,
 * since the first file that passes wins. The scan folders are read only when a preferred list
 * yields nothing.
 */
namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// Where <see cref="FontLocator"/> looks: well-known font files first (in order of preference),
/// then every font file under the scan directories.
/// </summary>
internal sealed record FontSearchPaths(
    IReadOnlyList<string> PreferredChinese,
    IReadOnlyList<string> PreferredLatin,
    IReadOnlyList<string> ScanDirectories)
{
    /// <summary>
    /// Linux is the fallback, so any system that is neither Windows nor macOS gets its paths too.
    /// </summary>
    public static FontSearchPaths ForCurrentSystem()
    {
        if (OperatingSystem.IsWindows()) return Windows();
        if (OperatingSystem.IsMacOS()) return MacOS();
        return Linux();
    }

    private static FontSearchPaths Linux()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty variable counts as unset, here and for XDG_DATA_DIRS, so the default applies in
        // both cases.
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } h ? h : Path.Combine(home, ".local", "share");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        // Per-user folders come first. The locator sorts what it finds by name hints, so folder
        // order matters only when its file limit cuts the scan short.
        var scan = new List<string> { Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts") };
        // Empty parts are dropped: "/opt/share::/usr/share" gives /opt/share/fonts and
        // /usr/share/fonts.
        scan.AddRange(dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(p => Path.Combine(p, "fonts")));
        // A sibling of /usr/share/fonts, not a child, so the recursive scan of that folder would
        // not reach it.
        scan.Add("/usr/share/fonts-droid-fallback");
        // Chinese candidates first, then Latin ones; both are lists of strings, so swapping them
        // would still compile. The Latin list is consulted only if the fonts already chosen lack
        // basic Latin characters.
        return new FontSearchPaths(
            [
                "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
                "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/opentype/source-han-sans/SourceHanSansSC-Regular.otf",
                "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
                "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
                "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
                "/usr/share/fonts/wenquanyi/wqy-zenhei/wqy-zenhei.ttc",
                "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
                "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
                "/usr/share/fonts/google-droid/DroidSansFallback.ttf",
                "/usr/share/fonts/truetype/arphic/uming.ttc",
                "/usr/share/fonts/truetype/arphic/ukai.ttc",
            ],
            [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                "/usr/share/fonts/noto/NotoSans-Regular.ttf",
                "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
                "/usr/share/fonts/truetype/ubuntu/Ubuntu-R.ttf",
            ],
            scan);
    }

    private static FontSearchPaths Windows()
    {
        var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        // GetFolderPath returns an empty string when the folder can't be found, so the path is
        // then built from WINDIR: D:\Win gives D:\Win\Fonts.
        if (fonts.Length == 0) fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
        // Fonts installed for a single user live here, outside the system folder, so this is
        // scanned as a second root.
        var user = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        string F(string name) => Path.Combine(fonts, name);
        // Bare file names are resolved against the system folder only; fonts in the per-user
        // folder are found by the scan. A later name is used only if each earlier one is absent,
        // unreadable or lacks the probe character.
        return new FontSearchPaths(
            [F("msyh.ttc"), F("msyh.ttf"), F("msyhl.ttc"), F("Deng.ttf"), F("simhei.ttf"), F("simsun.ttc"), F("simkai.ttf"), F("msjh.ttc"), F("mingliub.ttc"), F("YuGothR.ttc"), F("meiryo.ttc"), F("msgothic.ttc"), F("malgun.ttf")],
            [F("segoeui.ttf"), F("arial.ttf"), F("tahoma.ttf"), F("verdana.ttf")],
            [fonts, user]);
    }

    private static FontSearchPaths MacOS()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The home folder enters only the scan list, so a font installed for one user is
        // considered after the fixed system paths have failed.
        return new FontSearchPaths(
            [
                "/System/Library/Fonts/PingFang.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc",
                "/System/Library/Fonts/STHeiti Medium.ttc",
                "/System/Library/Fonts/STHeiti Light.ttc",
                "/System/Library/Fonts/Supplemental/Songti.ttc",
                "/Library/Fonts/Arial Unicode.ttf",
                "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
            ],
            [
                "/System/Library/Fonts/Helvetica.ttc",
                "/System/Library/Fonts/SFNS.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "/Library/Fonts/Arial.ttf",
            ],
            ["/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")]);
    }
}
