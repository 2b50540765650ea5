using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Game.Services;

/// <summary>What both cross-promotion descriptors hold: a version and a list of items.</summary>
public abstract class PromoDescriptor<TItem>
{
    public int AppsCount;
    public int Version;
    public List<TItem> Items = new();
}

/// <summary>
/// The part both cross-promotion panels share: reading a descriptor (a version and the item list under
/// "AppsList-Android"), the cached files in the data folder, the downloads, and the version rule that
/// decides whether a downloaded descriptor replaces the cached one. A descriptor from outside is
/// bounded everywhere: its size, its nesting, the number of items, the length of every text. Files are
/// named by the game (a fixed text and an item index), never by the descriptor.
/// </summary>
public sealed class CrossPromoFeed
{
    public const string VersionKey = "Version", ListKey = "AppsList", PlatformSuffix = "-Android";
    public const int MaxItems = 32, MaxText = 2048, MaxDepth = 8;
    public const long MaxDescriptorBytes = 256 * 1024, MaxPictureBytes = 8L * 1024 * 1024, MaxVideoBytes = 64L * 1024 * 1024;
    /// <summary>Largest picture side accepted from a download.</summary>
    public const int MaxPictureSide = 4096;

    public enum Outcome { FirstTime, NotNew, Newer }

    public readonly CacheFolder Cache;
    public readonly string DescriptorName;
    private readonly CancellationTokenSource _cancel = new();

    public CrossPromoFeed(string dataFolder, string descriptorName)
    {
        Cache = dataFolder == null ? null : new CacheFolder(dataFolder);
        DescriptorName = descriptorName;
    }

    public string DescriptorPath => Cache?.PathOf(DescriptorName) ?? DescriptorName;
    public bool DescriptorExists => Cache != null && Cache.Exists(DescriptorName);
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>Stops every running download (the scene ended).</summary>
    public void CancelAll() { try { _cancel.Cancel(); } catch (ObjectDisposedException) { } }

    // ----- descriptors -----

    /// <summary>
    /// Reads a descriptor: "Version" (a whole number, or a text of one) and the array under
    /// "AppsList-Android", each element an object whose <paramref name="fields"/> are texts (numbers
    /// and true/false are taken as their text, a missing one as ""). Anything else fails with a reason.
    /// </summary>
    public static TD Parse<TD, TItem>(string json, string[] fields, Func<string[], TItem> make, out string error)
        where TD : PromoDescriptor<TItem>, new()
    {
        error = null;
        try
        {
            if (json == null) { error = "no text"; return null; }
            if (json.Length > MaxDescriptorBytes) { error = "the descriptor is too large"; return null; }
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            if (!root.TryGetProperty(VersionKey, out var v)) { error = "no \"Version\""; return null; }
            int version;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out version)) { }
            else if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out version)) { }
            else { error = "\"Version\" is not a whole number"; return null; }
            var desc = new TD { Version = version };
            if (root.TryGetProperty(ListKey + PlatformSuffix, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) { error = $"\"{ListKey + PlatformSuffix}\" is not a list"; return null; }
                int n = list.GetArrayLength();
                if (n > MaxItems) { error = $"{n} items, more than the {MaxItems} allowed"; return null; }
                foreach (var el in list.EnumerateArray())
                {
                    if (el.ValueKind != JsonValueKind.Object) { error = "an item is not an object"; return null; }
                    var values = new string[fields.Length];
                    for (int f = 0; f < fields.Length; f++)
                    {
                        if (!el.TryGetProperty(fields[f], out var p) || p.ValueKind == JsonValueKind.Null) { values[f] = ""; continue; }
                        string text = p.ValueKind switch
                        {
                            JsonValueKind.String => p.GetString(),
                            JsonValueKind.Number => p.GetRawText(),
                            JsonValueKind.True => "true",
                            JsonValueKind.False => "false",
                            _ => null,
                        };
                        if (text == null) { error = $"\"{fields[f]}\" of an item is not a text"; return null; }
                        if (text.Length > MaxText) { error = $"\"{fields[f]}\" of an item is too long"; return null; }
                        values[f] = text;
                    }
                    desc.Items.Add(make(values));
                }
            }
            desc.AppsCount = desc.Items.Count;
            return desc;
        }
        catch (JsonException e) { error = e.Message; return null; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException) { error = e.Message; return null; }
    }

    /// <summary>The cached descriptor's text, or null; a file that cannot be read as UTF-8 text is set aside.</summary>
    public string ReadCachedText()
    {
        if (Cache == null) return null;
        var bytes = Cache.Read(DescriptorName, MaxDescriptorBytes, out var error);
        if (bytes == null) { Log.Warning($"SelfCrossPromo: cannot read {DescriptorPath}: {error}"); SetAsideDescriptor(); return null; }
        try { return new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException) { Log.Warning($"SelfCrossPromo: {DescriptorPath} is not UTF-8 text"); SetAsideDescriptor(); return null; }
    }

    /// <summary>A damaged cached descriptor goes aside, so the next check downloads a good one instead of being stuck on it.</summary>
    public void SetAsideDescriptor()
    {
        if (Cache == null || !DescriptorExists) return;
        var aside = Cache.SetAside(DescriptorName);
        if (aside != null) Log.Warning($"SelfCrossPromo: the cached descriptor was damaged and is kept as {aside}");
    }

    public bool WriteDescriptor(string text) => Cache != null && Cache.WriteText(DescriptorName, text);

    /// <summary>The version rule: a downloaded descriptor replaces the cached one only with a higher version.</summary>
    public static Outcome Compare(bool cachedExists, int cachedVersion, int downloadedVersion) =>
        !cachedExists ? Outcome.FirstTime : cachedVersion >= downloadedVersion ? Outcome.NotNew : Outcome.Newer;

    /// <summary>Deletes the files of the items a newer descriptor no longer has (indexes newCount .. oldCount − 1).</summary>
    public void DeleteStale(int newCount, int oldCount, Func<int, IEnumerable<string>> filesOf)
    {
        if (Cache == null) return;
        for (int i = Math.Max(0, newCount); i < Math.Min(oldCount, MaxItems); i++)
            foreach (var name in filesOf(i))
                if (Cache.Exists(name)) Cache.Delete(name);
    }

    // ----- downloads -----

    /// <summary>
    /// Downloads the descriptor text: yields until done, then the text (or null with the error).
    /// The text must be UTF-8 and parse (checked by the caller).
    /// </summary>
    public Download FetchDescriptor(IDownloads downloads, string url) =>
        downloads.Fetch(url, MaxDescriptorBytes, _cancel.Token);

    public static string TextOf(Download d, out string error)
    {
        error = d.Error;
        if (!d.Succeeded) return null;
        try { return new UTF8Encoding(false, true).GetString(d.Bytes).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException) { error = "the descriptor is not UTF-8 text"; return null; }
    }

    /// <summary>A download into the cached file <paramref name="name"/>; a picture must decode before it replaces the old one.</summary>
    public Download FetchFile(IDownloads downloads, string url, string name, bool isPicture)
    {
        if (Cache == null) return Download.Failed(url, "no data folder");
        return downloads.FetchToFile(url, Cache.PathOf(name), isPicture ? MaxPictureBytes : MaxVideoBytes, isPicture ? CheckPicture : CheckVideo, _cancel.Token);
    }

    /// <summary>Downloads one cached file and yields true or false (for <see cref="RoutineWithResult"/>); a failure is logged.</summary>
    public IEnumerator DownloadInto(IDownloads downloads, string url, string name, bool isPicture)
    {
        var d = FetchFile(downloads, url, name, isPicture);
        while (!d.IsDone) yield return null;
        if (!d.Succeeded) Log.Error("SelfCrossPromo: WWW error: " + d.Error);
        yield return d.Succeeded;
    }

    /// <summary>
    /// Applies the version rule to a downloaded descriptor: not newer than the cached one, nothing
    /// changes; newer, the files of items it no longer has are deleted and its files are to be fetched
    /// again (<paramref name="force"/>); the first one is simply kept. The text replaces the cached
    /// descriptor unless it was not new.
    /// </summary>
    public Outcome Apply<TItem>(PromoDescriptor<TItem> cached, PromoDescriptor<TItem> downloaded, string text, Func<int, IEnumerable<string>> filesOf, bool logOn, out bool force)
    {
        force = false;
        var outcome = Compare(DescriptorExists && cached != null, cached?.Version ?? 0, downloaded.Version);
        switch (outcome)
        {
            case Outcome.NotNew:
                if (logOn) Log.Info("SelfCrossPromo: Downloaded version is not new.");
                return outcome;
            case Outcome.Newer:
                DeleteStale(downloaded.AppsCount, cached.AppsCount, filesOf);
                force = true;
                break;
            default:
                if (logOn) Log.Info("SelfCrossPromo: First time file load");
                break;
        }
        WriteDescriptor(text);
        return outcome;
    }

    // Runs on the download's worker: a picture that does not decode within its budget never replaces the cached one.
    private static string CheckPicture(string path)
    {
        byte[] bytes;
        try { bytes = SafeFiles.ReadAllBytesCapped(path, MaxPictureBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        using (var ms = new MemoryStream(bytes, writable: false))
        {
            if (!Picture.TryReadSize(ms, out int w, out int h)) return "not a picture";
            if (w > MaxPictureSide || h > MaxPictureSide) return $"a picture of {w}×{h}, larger than allowed";
        }
        return Picture.Decode(bytes, Path.GetFileName(path), out var why) == null ? "not a picture: " + why : null;
    }

    // A newer video replaces the cached one only when it starts as a video file does (an MP4/MOV box
    // "ftyp", Matroska/WebM, Ogg or AVI); an error page or random bytes leave the old one playing.
    private static string CheckVideo(string path)
    {
        var head = new byte[12];
        int n;
        using (var fs = File.OpenRead(path)) n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n == 0) return "an empty file";
        return IsVideoHeader(head.AsSpan(0, n)) ? null : "not a video file";
    }

    internal static bool IsVideoHeader(ReadOnlySpan<byte> head) =>
        (head.Length >= 8 && head.Slice(4, 4).SequenceEqual("ftyp"u8))
        || (head.Length >= 4 && head[..4].SequenceEqual((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]))
        || (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
        || (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("AVI "u8));

    /// <summary>Loads a cached picture; null when it is missing, too large or does not decode.</summary>
    public Picture LoadPicture(string name)
    {
        if (Cache == null || !Cache.Exists(name)) return null;
        var bytes = Cache.Read(name, MaxPictureBytes, out var error);
        if (bytes == null) { Log.Warning($"SelfCrossPromo: cannot read {name}: {error}"); return null; }
        using (var ms = new MemoryStream(bytes))
            if (!Picture.TryReadSize(ms, out int w, out int h) || w > MaxPictureSide || h > MaxPictureSide)
            {
                Log.Warning($"SelfCrossPromo: {name} is not a picture of a usable size");
                return null;
            }
        var pic = Picture.Decode(bytes, name, out var why);
        if (pic == null) Log.Warning($"SelfCrossPromo: {name} does not decode: {why}");
        return pic;
    }

    /// <summary>The store page of an app: the page address and the identifier, escaped so it stays one query value.</summary>
    public static string StorePage(string pageAddress, string id) => pageAddress + Uri.EscapeDataString(id ?? "");
}
