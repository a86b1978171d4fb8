/*
 * Checks the generated script reference and Lua annotations in three ways: against the committed
 * copies, for chosen rows and lines, and by having Lua compile the annotations. The tests share
 * one pair of texts, generated when the first of them asks for it, so they can run in any order.
 */
using Vorn.Lua;
using Vorn.ScriptReference;
using Vorn.TestSupport;

namespace Vorn.Tools.Tests.ScriptReference;

public sealed class ScriptReferenceTests
{
    /// <summary>
    /// Generation runs once for the class. If it throws, Lazy keeps the exception and the tests
    /// that read the value fail with the same error.
    /// </summary>
    private static readonly Lazy<(string Reference, string Annotations)> s_generated = new(ReferenceFiles.Generate);

    [Theory]
    [InlineData(ReferenceFiles.ReferencePath)]
    [InlineData(ReferenceFiles.AnnotationsPath)]
    public void The_committed_file_is_what_the_binding_registry_makes_now(string file)
    {
        string generated = file == ReferenceFiles.ReferencePath ? s_generated.Value.Reference : s_generated.Value.Annotations;
        string path = Path.Combine(RepositoryRoot.Find(), file);

        Assert.True(File.Exists(path), $"{file} is missing: run `{ReferenceFiles.Command}` and commit it");
        // The whole text is compared exactly, so a difference in line endings alone also counts as
        // stale.
        Assert.True(File.ReadAllText(path) == generated,
            $"{file} is stale (the bindings changed since it was written): run `{ReferenceFiles.Command}` and commit it");
    }

    [Theory]
    [InlineData("## `Engine.Transform` · class · base `Engine.Component`")]
    [InlineData("| `AddComponent` | method | `(type: table)` | `Engine.Component` |")]
    [InlineData("| `text` | variable (read only) | | `string` |")]
    [InlineData("| `LoadTextAsset` | function | `(path: string)` | `Engine.TextAsset` |")]
    [InlineData("| `Action_int` | delegate constructor | `(fn: fun(obj: integer), self: table?)` | `function` |")]
    [InlineData("## `Engine.KeyCode` · enumeration")]
    [InlineData("|  |  | `(text: string, height: integer, out1: nil)` | `boolean, string` |")]
    public void The_reference_names_members_with_their_kind_arguments_and_results(string row)
    {
        // The added newline pins the end of the row, so a row that gains a further column no
        // longer matches.
        Assert.Contains(row + "\n", s_generated.Value.Reference, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("---@class UILabel : UIWidget\n")]
    [InlineData("---@field text string\n")]
    [InlineData("---@overload fun(self: UILabel)\n")]
    [InlineData("function Engine.Transform:AddComponent(type) end\n")]
    public void The_annotations_declare_classes_fields_and_overloads(string line)
    {
        Assert.Contains(line, s_generated.Value.Annotations, StringComparison.Ordinal);
    }

    [Fact]
    public void The_annotation_file_is_valid_lua()
    {
        using var state = new LuaState();
        state.SetGlobal("src", s_generated.Value.Annotations);

        // Lua's load only compiles the text, so the declarations are not run. On a syntax error it
        // returns nil and a message, which go into globals because the chunk's locals cannot be
        // read from C#.
        state.DoString("local chunk, failure = load(src, '=vorn.d.lua'); compiled = chunk ~= nil; failure_text = failure");

        Assert.True(state.GetGlobal<bool>("compiled"), state.GetGlobal<string>("failure_text"));
    }
}
