/*
 * Carries out the command from its arguments to an exit code. Run parses the arguments into a
 * Request, puts a host for the chosen folder in place and calls Execute, which loads the default
 * bundle, translates entry by entry and saves the target bundle once at the end.
 * LocalizationHost.Current and the state behind BundleUtils are shared with the rest of the
 * process, so Run restores the one and resets the other however Execute ends. The exit code is 0
 * for success, 1 when loading, the service, an entry or the save fails, and 2 for unusable
 * arguments.
 */
using System.Globalization;

namespace Marrowick;

/// <summary>
/// The "translate-bundle" command: fills one language's bundle file from the default bundle through
/// the translation service and writes it back. Entries that already have a text are kept unless
/// --all is given; entries marked not translatable are left out.
/// </summary>
public static class BundleTranslateCommand
{
    public const string Name = "translate-bundle";

    public const string Usage =
        "usage: translate-bundle --to <Language> [--dir <bundle folder>] [--host <translation host>] [--timeout <seconds>] [--all]\n" +
        "  --to       language to fill, as the bundles name it (Italian, Portuguese, ...)\n" +
        "  --dir      folder of the bundle files (default: Resources/Bundles beside the program)\n" +
        "  --host     translation service host, https only (default: $" + TranslatorOptions.HostVariable + ")\n" +
        "  --timeout  seconds one request may take (default: 20)\n" +
        "  --all      translate every entry again, not only the missing or empty ones";

    /// <summary>Runs the command; <paramref name="args"/> may start with the command's own name. Returns the exit code.</summary>
    public static int Run(string[] args, TextWriter @out, TextWriter err) => Run(args, @out, err, baseOptions: null);

    /// <param name="baseOptions">Service options to start from (the environment's when null); the arguments override them.</param>
    internal static int Run(string[] args, TextWriter @out, TextWriter err, TranslatorOptions? baseOptions)
    {
        // Parsing comes before the host is swapped, so a rejected command line leaves the shared
        // state as it was.
        if (!TryParse(args, baseOptions ?? TranslatorOptions.FromEnvironment(), out var request, out string reason))
        {
            err.WriteLine("translate-bundle: " + reason);
            err.WriteLine(Usage);
            return 2;
        }

        var previousHost = LocalizationHost.Current;
        LocalizationHost.Current = new BundleFolderHost(request.Folder, err);
        try
        {
            return Execute(request, @out, err);
        }
        finally
        {
            // The previous host goes back before BundleUtils is reset, and both happen even when
            // Execute throws.
            LocalizationHost.Current = previousHost;
            BundleUtils.Reset();
        }
    }

    /// <summary>
    /// Made only after every check in TryParse has passed: Language is an exact DeviceLanguage name
    /// and Folder is an absolute path that existed at that moment.
    /// </summary>
    private sealed record Request(string Language, string Folder, TranslatorOptions Options, bool All);

    /// <summary>
    /// Stops at the first problem and describes it in reason; request is null whenever the result
    /// is false. When an option is repeated, the last value wins.
    /// </summary>
    private static bool TryParse(string[] args, TranslatorOptions options, out Request request, out string reason)
    {
        request = null!;
        string? language = null, folder = null;
        bool all = false;
        // Works on a copy, so --host and --timeout do not alter the options object the caller
        // passed in.
        options = new TranslatorOptions
        {
            Host = options.Host,
            AllowInsecureHttp = options.AllowInsecureHttp,
            Timeout = options.Timeout,
            MaxResponseBytes = options.MaxResponseBytes,
        };
        int i = args.Length > 0 && args[0] == Name ? 1 : 0;
        for (; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--all":
                    all = true;
                    continue;
                case "--to" or "--dir" or "--host" or "--timeout":
                    // A following word that starts with "--" counts as the next option, so "--to
                    // --all" reports that --to needs a value. A single dash passes: "--timeout -5"
                    // gets as far as the range check and fails there.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        reason = $"{arg} needs a value";
                        return false;
                    }
                    string value = args[++i];
                    if (arg == "--to") language = value;
                    else if (arg == "--dir") folder = value;
                    else if (arg == "--host") options.Host = value;
                    else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && seconds <= 3600)
                        options.Timeout = TimeSpan.FromSeconds(seconds);
                    else
                    {
                        reason = $"--timeout wants a number of seconds between 0 and 3600, not '{value}'";
                        return false;
                    }
                    continue;
                default:
                    reason = $"unknown argument '{arg}'";
                    return false;
            }
        }

        if (language is null)
        {
            reason = "--to is missing";
            return false;
        }
        // Enum.TryParse also accepts numbers and surrounding spaces, so the parsed value must turn
        // back into exactly the same text: "1" or " Italian" is refused even where it parses.
        if (!Enum.TryParse<DeviceLanguage>(language, ignoreCase: false, out var parsed) || parsed == DeviceLanguage.Unknown
            || !Enum.IsDefined(parsed) || parsed.ToString() != language)
        {
            reason = $"'{language}' is not a language name of the bundles (for example Italian)";
            return false;
        }
        if (TranslatorService.CodeOf(language).Length == 0)
        {
            reason = $"the translation service has no code for {language}";
            return false;
        }
        folder ??= Path.Combine(AppContext.BaseDirectory, "Resources", BundleUtils.BUNDLE_RESOURCE_URI);
        if (!Directory.Exists(folder))
        {
            reason = $"the bundle folder '{folder}' does not exist";
            return false;
        }
        // Called only for its check of the host; the address is discarded, and the exception's
        // message becomes the reason shown to the user.
        try
        {
            options.BaseAddress();
        }
        catch (InvalidOperationException e)
        {
            reason = e.Message;
            return false;
        }
        request = new Request(language, Path.GetFullPath(folder), options, all);
        reason = "";
        return true;
    }

    private static int Execute(Request request, TextWriter @out, TextWriter err)
    {
        // Clears what may have been cached under the previous host, so that the bundles come from
        // the requested folder.
        BundleUtils.ClearCache();
        var defaults = BundleUtils.GetDefaultBundle();
        if (defaults is null)
        {
            err.WriteLine($"translate-bundle: no default-language bundle in '{request.Folder}'");
            return 1;
        }
        // Counts as a usage error, but it can be detected only once the default bundle is loaded
        // and its language known.
        if (string.Equals(defaults.AssetName, request.Language, StringComparison.Ordinal))
        {
            err.WriteLine($"translate-bundle: {request.Language} is the default language; there is nothing to translate into it");
            return 2;
        }

        // One probe up front ends the run early instead of letting each entry fail in turn.
        var manager = new TranslatorManager(new TranslatorService(request.Options));
        if (!manager.IsServiceOnline())
        {
            err.WriteLine("translate-bundle: the translation service is unavailable" +
                          (manager.Service.Error is { } e ? $" ({e.Message})" : " (it did not translate the test word)"));
            return 1;
        }

        // A language without a bundle starts with an empty one that exists only in memory until
        // the save below.
        var target = BundleUtils.Exists(request.Language)
            ? BundleUtils.GetBundle(request.Language)!
            : new Bundle { AssetName = request.Language, BundleName = request.Language };

        // Bundle texts write a line break as the two characters \n; the translation path protects real
        // line breaks, so the default texts are handed over with real ones and turned back afterwards.
        // The change goes into this process's own copy of the default entries, which the translation reads.
        var defaultEntries = defaults.BundleData;
        // WithText hands back the changed entry, so each one is stored at its index again.
        for (int i = 0; i < defaultEntries.Count; i++)
            defaultEntries[i] = defaultEntries[i].WithText(defaultEntries[i].Text.Replace(BundleManager.SPECIAL_CHAR_NEW_LINE, "\n", StringComparison.Ordinal));

        // Each default entry raises exactly one of these counters, so together they add up to the
        // number of default entries.
        int translated = 0, kept = 0, fixedText = 0, failed = 0;
        foreach (var source in defaultEntries)
        {
            var existing = target.Get(source.Key);
            // Tested before --all is considered, so that option does not force these entries
            // through the service.
            if (!source.Translatable) { fixedText++; continue; }
            // An entry that exists with an empty text is treated like a missing one and goes on to
            // be translated.
            if (existing is not null && existing.Text.Length > 0 && !request.All) { kept++; continue; }

            string? text = manager.Translate(target, source);
            if (text is null) { kept++; continue; }
            // The prefix marks an answer that is not a translation. It is dropped rather than
            // stored, so a missing or empty entry stays that way and a later run tries it again.
            if (text.StartsWith(TranslatorManager.DefaultTextPrefix, StringComparison.Ordinal))
            {
                failed++;
                err.WriteLine($"translate-bundle: {source.Key} not translated ({manager.Service.Error?.Message ?? "empty answer"})");
                continue;
            }
            // CR LF is reduced to LF first; otherwise "a\r\nb" would keep a stray carriage return
            // in front of the two-character marker.
            text = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", BundleManager.SPECIAL_CHAR_NEW_LINE, StringComparison.Ordinal);
            // A new entry takes its type and translatable flag from the default entry; an existing
            // one only has its text replaced.
            if (existing is not null) target.SetText(source.Key, text);
            else target.Add(source.Key, text, (BundleType)source.Type, source.Translatable);
            translated++;
        }

        string path = Path.Combine(request.Folder, request.Language + ".json");
        // With nothing translated the file is left untouched. Otherwise the successful entries are
        // saved even if others failed, and the exit code is still 1.
        if (translated > 0)
        {
            try
            {
                BundleFile.Save(target, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                err.WriteLine($"translate-bundle: '{path}' cannot be written ({e.Message})");
                return 1;
            }
        }
        @out.WriteLine($"{request.Language}: {translated} translated, {kept} kept, {fixedText} not translatable, {failed} failed" +
                       (translated > 0 ? $"; written to {path}" : "; nothing written"));
        return failed > 0 ? 1 : 0;
    }

    /// <summary>Serves the bundles of one folder; log lines go to the command's error stream.</summary>
    private sealed class BundleFolderHost : FileHost
    {
        private readonly string _folder;

        public BundleFolderHost(string folder, TextWriter log) : base(log: log) => _folder = folder;

        /// <summary>
        /// The parameter is the resource folder's name, not a path on disk: the bundle name is
        /// answered from _folder, and other names get an empty list.
        /// </summary>
        public override IReadOnlyList<TextResource> LoadTextResources(string folder) =>
            folder == BundleUtils.BUNDLE_RESOURCE_URI
                ? ReadFolder(_folder).Where(r => r.Path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList()
                : Array.Empty<TextResource>();
    }
}
