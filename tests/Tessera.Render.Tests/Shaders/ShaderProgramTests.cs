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
        Assert.DoesNotContain("#include", source.Value.Fragment);
        var program = GpuProgram.Build(name, source.Value.Vertex, source.Value.Fragment, out var error);
        Assert.True(program != null, $"{name}: {error}");
        program.Dispose();
        Assert.False(fixture.Scene.Shaders.IsFallback(fixture.Scene.Shaders.Get(name)));
    }
}
