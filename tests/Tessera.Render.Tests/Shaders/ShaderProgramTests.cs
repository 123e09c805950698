/*
 * Checks shader sources at two levels: that each built-in shader compiles on the real graphics
 * context, and that include directives expand as text. The first needs the shared window and is
 * skipped without a display; the second feeds ShaderLibrary.Expand from a dictionary and needs
 * neither window nor disk.
 */
using Tessera.Engine.Raylib.Gpu;
using Tessera.Engine.Rendering;

namespace Tessera.Render.Tests.Shaders;

[Collection(WindowCollection.Name)]
public sealed class ShaderProgramTests(WindowFixture fixture)
{
    public static TheoryData<string> BuiltInNames() => new(Shader.BuiltIn.Select(s => s.Name));

    [WindowTheory]
    [MemberData(nameof(BuiltInNames))]
    public void Every_built_in_shader_has_a_program_that_compiles(string name)
    {
        var source = ShaderLibrary.Source(name);
        Assert.NotNull(source);
        // GLSL 3.30 has no include directive of its own, so one left over would reach the driver
        // unexpanded.
        Assert.DoesNotContain("#include", source.Value.Fragment);
        var program = GpuProgram.Build(name, source.Value.Vertex, source.Value.Fragment, out var error);
        Assert.True(program != null, $"{name}: {error}");
        program.Dispose();
        // The direct build above bypasses the scene renderer, so its own lookup is checked too: it
        // must not answer with the fallback.
        Assert.False(fixture.Scene.Shaders.IsFallback(fixture.Scene.Shaders.Get(name)));
    }
}

public sealed class ShaderIncludeTests
{
    /// <summary>
    /// Lib/B.glsl has blanks around its directive and no final newline, while Lib/C.glsl ends with
    /// one, so both line endings are covered.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["A.frag"] = "#version 330\n#include \"Lib/B.glsl\"\nvoid main() {}\n",
        ["Lib/B.glsl"] = "  #include \"Lib/C.glsl\"  \nfloat b;",
        ["Lib/C.glsl"] = "float c;\n",
        ["Loop.frag"] = "#include \"Lib/Back.glsl\"\n",
        ["Lib/Back.glsl"] = "#include \"Loop.frag\"\n",
        ["Missing.frag"] = "#include \"Lib/None.glsl\"\n",
        ["Plain.frag"] = "void main() {}",
    };

    private static string? Read(string name) => Files.GetValueOrDefault(name);

    [Fact]
    public void Includes_are_replaced_by_their_expanded_text_in_place()
    {
        Assert.Equal("#version 330\nfloat c;\nfloat b;\nvoid main() {}\n", ShaderLibrary.Expand("A.frag", Read));
        Assert.Equal("void main() {}", ShaderLibrary.Expand("Plain.frag", Read));
        Assert.Null(ShaderLibrary.Expand("Absent.frag", Read));
    }

    [Theory]
    [InlineData("Loop.frag", "in a loop")]
    [InlineData("Missing.frag", "\"Lib/None.glsl\", which does not exist")]
    public void A_missing_include_or_an_include_loop_is_an_error_naming_it(string name, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => ShaderLibrary.Expand(name, Read));
        Assert.Contains(message, error.Message);
    }
}
