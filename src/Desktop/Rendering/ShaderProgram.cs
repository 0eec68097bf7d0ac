using System.Numerics;
using Careloom.Platform.Logging;
using Raylib_cs;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// One compiled GLSL program of the renderer and the locations of the uniforms it may have, looked up once. A
/// uniform the program does not have is -1 and setting it does nothing, so a fallback program can stand in for
/// any other.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private Shader shader;

    private ShaderProgram(string name, Shader shader, bool isFallback)
    {
        Name = name;
        this.shader = shader;
        IsFallback = isFallback;
        ClipFromWorld = Locate("clipFromWorld");
        WorldFromObject = Locate("worldFromObject");
        NormalFromObject = Locate("normalFromObject");
        MainTexture = Locate("mainTexture");
        Color = Locate("_Color");
        Fade = Locate("_Fade");
        TintColor = Locate("_TintColor");
        RotationMatrix = Locate("RotationMatrix");
        CubePosition = Locate("_CubePosition");
        CubeExtent = Locate("_CubeExtent");
        LightDirection = Locate("lightDirection");
        LightColor = Locate("lightColor");
        AmbientColor = Locate("ambientColor");
        CameraPosition = Locate("cameraPosition");
        Blended = Locate("blended");
        Unlit = Locate("unlit");
        Premultiplied = Locate("premultiplied");
        TileSize = Locate("_TileSize");
        Skinned = Locate("skinned");
        JointMatrices = Locate("jointMatrices");
    }

    public string Name { get; }

    /// <summary>True when the program's files were missing or did not compile and the built-in flat program stands in.</summary>
    public bool IsFallback { get; }

    public uint Id => shader.Id;

    public int ClipFromWorld { get; }

    public int WorldFromObject { get; }

    public int NormalFromObject { get; }

    public int MainTexture { get; }

    public int Color { get; }

    public int Fade { get; }

    public int TintColor { get; }

    public int RotationMatrix { get; }

    public int CubePosition { get; }

    public int CubeExtent { get; }

    public int LightDirection { get; }

    public int LightColor { get; }

    public int AmbientColor { get; }

    public int CameraPosition { get; }

    public int Blended { get; }

    public int Unlit { get; }

    public int Premultiplied { get; }

    public int TileSize { get; }

    public int Skinned { get; }

    /// <summary>The first element of the joint-matrix array; the array is set in one call.</summary>
    public int JointMatrices { get; }

    /// <summary>
    /// Compiles the program from <paramref name="vertexFile"/> and <paramref name="fragmentFile"/>, both stages
    /// with <paramref name="define"/> defined when given (several names apart by spaces); when a file is missing or the program does not
    /// compile, logs an error naming the file and returns the flat fallback.
    /// </summary>
    public static ShaderProgram Load(string name, string vertexFile, string fragmentFile, string? define = null)
    {
        var vertex = Read(vertexFile);
        var fragment = Read(fragmentFile);
        if (define is not null)
        {
            foreach (var each in define.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (vertex is not null)
                    vertex = WithDefine(vertex, each);
                if (fragment is not null)
                    fragment = WithDefine(fragment, each);
            }
        }
        if (vertex is not null && fragment is not null)
        {
            var started = Raylib.GetTime();
            var compiled = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (compiled.Id != 0 && compiled.Id != Rlgl.GetShaderIdDefault())
            {
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"renderer: program '{name}' compiled in {(Raylib.GetTime() - started) * 1000:0.0} ms"));
                return new ShaderProgram(name, compiled, false);
            }
            Log.Error($"renderer: the shader '{vertexFile}' + '{fragmentFile}' did not compile; drawing '{name}' flat instead");
        }
        return Fallback(name);
    }

    /// <summary>The built-in flat program: world position in, the main colour out.</summary>
    public static ShaderProgram Fallback(string name)
    {
        var compiled = Raylib.LoadShaderFromMemory(FallbackVertex, FallbackFragment);
        return new ShaderProgram(name, compiled, true);
    }

    /// <summary>The source with <c>#define <paramref name="define"/></c> after its <c>#version</c> line, which must stay first.</summary>
    public static string WithDefine(string source, string define)
    {
        var versionEnd = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n', StringComparison.Ordinal) : -1;
        return versionEnd < 0
            ? $"#define {define}\n{source}"
            : string.Concat(source.AsSpan(0, versionEnd + 1), $"#define {define}\n", source.AsSpan(versionEnd + 1));
    }

    private static string? Read(string path)
    {
        try
        {
            if (File.Exists(path))
                return File.ReadAllText(path);
            Log.Error($"renderer: shader file missing: {path}; using the built-in flat shader");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"renderer: shader file unreadable: {path} ({e.Message}); using the built-in flat shader");
        }
        return null;
    }

    private int Locate(string uniform) => Raylib.GetShaderLocation(shader, uniform);

    public void Use() => Rlgl.EnableShader(shader.Id);

    public static void SetMatrix(int location, Matrix4x4 rowVectorMatrix)
    {
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, GlSpace.ForUpload(rowVectorMatrix));
    }

    public static void SetVector(int location, Vector4 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetVector(int location, Vector3 value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Row-vector matrices as a uniform array (each as <see cref="SetMatrix"/> would set it); converts the span in place.</summary>
    public static void SetMatrices(int location, Span<Matrix4x4> rowVectorMatrices)
    {
        if (location < 0 || rowVectorMatrices.IsEmpty)
            return;
        for (var i = 0; i < rowVectorMatrices.Length; i++)
            rowVectorMatrices[i] = GlSpace.ForUpload(rowVectorMatrices[i]);
        // rlSetUniformMatrices asks GL to transpose the rows it is given, which lands where rlSetUniformMatrix's columns do.
        fixed (Matrix4x4* first = rowVectorMatrices)
            Rlgl.SetUniformMatrices(location, first, rowVectorMatrices.Length);
    }

    public static void SetFloat(int location, float value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetInt(int location, int value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(shader);
        shader = default;
    }

    private const string FallbackVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 clipFromWorld;
        uniform mat4 worldFromObject;
        void main() { gl_Position = clipFromWorld * worldFromObject * vec4(vertexPosition, 1.0); }
        """;

    private const string FallbackFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Color.rgb * _Color.a, _Color.a); }
        """;
}
