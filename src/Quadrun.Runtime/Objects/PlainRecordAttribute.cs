namespace Quadrun.Runtime.Objects;

/// <summary>
/// Marks a plain data class that components hold (a moving part's animators, a side's layout): not a
/// scene object, component or shared asset, but values the holding component owns. A copy of a
/// template gets its own copy of every such record, field by field, with the references inside it
/// pointed at the copy's own objects like the component's fields. Derived classes carry the mark too.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PlainRecordAttribute : Attribute;
