/*
 * Turns the argument array into an options record in one left-to-right pass. Options that need a
 * value pull it from the next argument through a local function that shares the loop index.
 * Parsing stops at the first bad argument with a message in error; a repeated option keeps its
 * last value.
 */
using System.Globalization;

namespace Velkoran;

internal sealed record CommandLine
{
    public string? Scene { get; private set; }
    /// <summary>
    /// Stays 0 when the option is absent, which is unambiguous because parsing rejects 0.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool DebugDraw { get; private set; }
    public string? CheckImage { get; private set; }
    public bool Help { get; private set; }

    public static bool TryParse(string[] args, out CommandLine options, out string error)
    {
        // Both outputs are set up front, so after a failure options still holds whatever was
        // parsed before it.
        options = new CommandLine();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Value()
            {
                // Advancing i consumes the value so the loop does not see it as an option. A
                // following "--" argument is left alone and null is returned, so "--scene --help"
                // reports a missing scene name.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--scene":
                    options.Scene = Value();
                    if (string.IsNullOrWhiteSpace(options.Scene)) { error = "--scene needs a scene name."; return false; }
                    break;
                case "--frames":
                    var n = Value();
                    // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" fail, as does
                    // a missing value, which is null here.
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{n}'.";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(options.Screenshot)) { error = "--screenshot needs a file path."; return false; }
                    break;
                case "--check-image":
                    options.CheckImage = Value();
                    if (string.IsNullOrWhiteSpace(options.CheckImage)) { error = "--check-image needs a file path."; return false; }
                    break;
                case "--debug-draw":
                    options.DebugDraw = true;
                    break;
                case "-h":
                case "--help":
                    options.Help = true;
                    break;
                default:
                    error = $"Unknown argument '{a}'.";
                    return false;
            }
        }
        return true;
    }
}
