using System.Globalization;
using System.Text;

namespace Halvane;

/// <summary>Small helpers for text, paths and time. No flow of the game depends on them.</summary>
public static class Utility
{
    /// <summary>Composite formatting into one reusable text builder per thread.</summary>
    public static class Text
    {
        /// <summary>The error logged for a null format.</summary>
        public const string InvalidFormatMessage = "Format is invalid.";

        private const int BuilderCapacity = 1024;

        [ThreadStatic]
        private static StringBuilder? s_Builder;

        public static string Format(string format, object? arg0) => Format(format, [arg0]);

        public static string Format(string format, object? arg0, object? arg1) => Format(format, [arg0, arg1]);

        public static string Format(string format, object? arg0, object? arg1, object? arg2) => Format(format, [arg0, arg1, arg2]);

        /// <summary>
        /// The format filled with the arguments (invariant culture). A null format logs
        /// "Format is invalid." and throws.
        /// </summary>
        /// <exception cref="ArgumentNullException"><paramref name="format"/> is null.</exception>
        /// <exception cref="FormatException">The format does not fit its arguments.</exception>
        public static string Format(string format, params object?[] args)
        {
            if (format is null)
            {
                GameLog.Current?.Error(InvalidFormatMessage);
                throw new ArgumentNullException(nameof(format), InvalidFormatMessage);
            }

            var builder = s_Builder ??= new StringBuilder(BuilderCapacity);
            builder.Clear();
            builder.AppendFormat(CultureInfo.InvariantCulture, format, args);
            return builder.ToString();
        }
    }

    /// <summary>Path forms for files and for addresses.</summary>
    public static class Path
    {
        /// <summary>Every "\" replaced by "/"; null stays null.</summary>
        public static string? GetRegularPath(string? path) => path?.Replace('\\', '/');

        /// <summary>
        /// A path as an address: "\" becomes "/"; a path that already has a scheme ("://") is
        /// returned as it now reads, any other gets "file:///" in front (never four slashes).
        /// </summary>
        public static string? GetRemotePath(string? path)
        {
            var regular = GetRegularPath(path);
            if (regular is null)
            {
                return null;
            }

            return regular.Contains("://", StringComparison.Ordinal)
                ? regular
                : ("file:///" + regular).Replace("file:////", "file:///", StringComparison.Ordinal);
        }

        /// <summary>
        /// Deletes <paramref name="directoryName"/> and its subdirectories, bottom up, as far as they
        /// hold no files. True when the directory itself was deleted. A missing directory gives
        /// false; an empty name logs "Directory name is invalid." and gives false.
        /// </summary>
        public static bool RemoveEmptyDirectory(string directoryName)
        {
            if (string.IsNullOrEmpty(directoryName))
            {
                GameLog.Current?.Error("Directory name is invalid.");
                return false;
            }

            if (!Directory.Exists(directoryName))
            {
                return false;
            }

            var subdirectories = Directory.GetDirectories(directoryName, "*", SearchOption.TopDirectoryOnly);
            var left = subdirectories.Length;
            foreach (var subdirectory in subdirectories)
            {
                if (RemoveEmptyDirectory(subdirectory))
                {
                    left--;
                }
            }

            if (left > 0 || Directory.EnumerateFiles(directoryName).Any())
            {
                return false;
            }

            Directory.Delete(directoryName);
            return true;
        }
    }

    /// <summary>Time unit conversions.</summary>
    public static class Time
    {
        /// <summary>Whole minutes of a millisecond count, rounded toward zero.</summary>
        public static int MillisecondsToMinutes(long milliseconds) => (int)(milliseconds / 60000);

        public static int MinutesToSeconds(int minutes) => minutes * 60;
    }
}
