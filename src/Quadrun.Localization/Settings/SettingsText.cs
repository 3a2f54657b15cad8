/*
 * Converts setting values to the one-line text an INI entry holds and back again. Config calls
 * ToText when writing and FromText when reading, and SettingsResult uses ToText to decide whether
 * a value counts as present. A format changed in one direction must therefore be changed in the
 * other.
 */
using System.ComponentModel;
using System.Globalization;

namespace Marrowick;

/// <summary>How setting values are stored as text: strings as they are, enumerations by name, numbers and dates in the invariant culture.</summary>
internal static class SettingsText
{
    /// <summary>
    /// Null becomes an empty text, which Config.ReadConfig reports as not present. The "o" format
    /// keeps a date's ticks and kind, which RoundtripKind restores in FromText.
    /// </summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        Enum e => e.ToString(),
        bool b => b ? "True" : "False",
        DateTime d => d.ToString("o", CultureInfo.InvariantCulture),
        DateTimeOffset d => d.ToString("o", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <exception cref="FormatException">The text does not convert to T.</exception>
    public static T FromText<T>(string text)
    {
        // Enum.Parse and Convert.ChangeType do not accept a nullable type, so int? is read as int;
        // the boxed 5 still casts to int? below.
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            object result;
            if (type == typeof(string)) result = text;
            else if (type.IsEnum) result = Enum.Parse(type, text.Trim(), ignoreCase: false);
            else if (type == typeof(DateTime)) result = DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            else if (type == typeof(DateTimeOffset)) result = DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            else if (typeof(IConvertible).IsAssignableFrom(type)) result = Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
            else result = TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text)!;
            return (T)result;
        }
        catch (Exception e) when (e is not FormatException && (e is ArgumentException or InvalidCastException or OverflowException or NotSupportedException))
        {
            throw new FormatException($"The setting text '{text}' is not a {type.Name}.", e);
        }
    }
}
