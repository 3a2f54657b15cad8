namespace Marrowick;

/// <summary>A label on a bundle entry; no behaviour depends on it.</summary>
public enum BundleType
{
    Unset = 0,
    UI = 1,
    Dialog = 2,
}
