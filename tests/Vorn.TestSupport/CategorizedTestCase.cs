/*
 * Adds a Category trait to an xunit test case and keeps it when the runner serializes the case.
 * The constructor or Deserialize sets _category, and Initialize copies it into Traits.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>An ordinary test case that carries a Category trait (none when the category is null).</summary>
public sealed class CategorizedTestCase : XunitTestCase
{
    public const string TraitName = "Category";

    private string? _category;

    [Obsolete("for deserialisation by the test runner only")]
    public CategorizedTestCase()
    {
    }

    public CategorizedTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod testMethod, string? category)
        : base(diagnostics, display, displayOptions, testMethod) => _category = category;

    public override void Serialize(IXunitSerializationInfo data)
    {
        base.Serialize(data);
        data.AddValue(TraitName, _category);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        // Read before the base call, so the category is already there if the base initialises the
        // case.
        _category = data.GetValue<string?>(TraitName);
        base.Deserialize(data);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_category is null)
            return;
        if (!Traits.TryGetValue(TraitName, out List<string>? values))
            Traits[TraitName] = values = [];
        // A method that already declares the same category does not get it twice.
        if (!values.Contains(_category))
            values.Add(_category);
    }
}
