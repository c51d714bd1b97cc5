using Microsoft.Build.Locator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.MSBuild;
using Microsoft.CodeAnalysis.Rename;

// Renames private fields to the .editorconfig rule: camelCase without a prefix ("_frames" -> "frames",
// "Frames" -> "frames"). Constants and static readonly fields keep their names. A name that would be
// a reserved keyword gets "Value" after it ("_base" -> "baseValue"); a field whose new name another
// member of its type already has is left alone and listed.
// Usage: dotnet run --project scripts/FieldNames -- PROJECT.csproj... (every project of the tree)
MSBuildLocator.RegisterDefaults();
using var workspace = MSBuildWorkspace.Create();
workspace.RegisterWorkspaceFailedHandler(e =>
{
    if (e.Diagnostic.Kind == WorkspaceDiagnosticKind.Failure) Console.Error.WriteLine(e.Diagnostic.Message);
});
foreach (var path in args)
    if (!workspace.CurrentSolution.Projects.Any(p => string.Equals(p.FilePath, Path.GetFullPath(path), StringComparison.Ordinal)))
        await workspace.OpenProjectAsync(Path.GetFullPath(path));

var solution = workspace.CurrentSolution;
var skipped = new HashSet<string>(StringComparer.Ordinal);
var failed = new List<string>();
int renamed = 0;
while (await NextAsync(solution, skipped) is { } next)
{
    var (field, name, projectId) = next;
    var before = await ErrorsAsync(solution, projectId);
    var after = await Renamer.RenameSymbolAsync(solution, field, new SymbolRenameOptions(), name);
    // The renamer qualifies with `this.` where it sees a clash; where it misses one (a local that
    // takes the new name in its own initializer) the project stops compiling: keep the old name.
    if (await ErrorsAsync(after, projectId) > before)
    {
        skipped.Add($"{field.ContainingType.ToDisplayString()}.{field.Name} -> {name}");
        failed.Add($"{field.ContainingType.ToDisplayString()}.{field.Name} -> {name}");
        continue;
    }
    solution = after;
    renamed++;
}
if (!workspace.TryApplyChanges(solution)) { Console.Error.WriteLine("The renamed files could not be written."); return 1; }
Console.WriteLine($"{renamed} private field(s) renamed.");
foreach (var s in skipped.Except(failed).Order(StringComparer.Ordinal)) Console.WriteLine($"left alone (the name is taken): {s}");
foreach (var s in failed) Console.WriteLine($"left alone (the rename would not compile; rename a local first): {s}");
return 0;

static async Task<int> ErrorsAsync(Solution solution, ProjectId id)
{
    var compilation = await solution.GetProject(id)!.GetCompilationAsync();
    return compilation!.GetDiagnostics().Count(d => d.Severity == DiagnosticSeverity.Error);
}

static async Task<(IFieldSymbol Field, string Name, ProjectId Project)?> NextAsync(Solution solution, HashSet<string> skipped)
{
    foreach (var project in solution.Projects)
    {
        if (project.Language != LanguageNames.CSharp) continue;
        var compilation = await project.GetCompilationAsync();
        if (compilation == null) continue;
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (tree.FilePath.Contains("/obj/", StringComparison.Ordinal)) continue;
            var model = compilation.GetSemanticModel(tree);
            var root = await tree.GetRootAsync();
            foreach (var declarator in root.DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.VariableDeclaratorSyntax>())
            {
                if (model.GetDeclaredSymbol(declarator) is not IFieldSymbol f) continue;
                if (f.DeclaredAccessibility != Accessibility.Private || f.IsConst || f.IsStatic && f.IsReadOnly || f.IsImplicitlyDeclared) continue;
                var wanted = CamelCase(f.Name);
                if (wanted == f.Name) continue;
                var id = $"{f.ContainingType.ToDisplayString()}.{f.Name} -> {wanted}";
                if (skipped.Contains(id)) continue;
                if (SyntaxFacts.GetKeywordKind(wanted) != SyntaxKind.None) wanted += "Value";
                if (f.ContainingType.GetMembers(wanted).Length > 0) { skipped.Add(id); continue; }
                return (f, wanted, project.Id);
            }
        }
    }
    return null;
}

// "_frames", "Frames", "t_outline" (a one-letter prefix), "max_count" -> "frames", "frames", "outline", "maxCount".
static string CamelCase(string name)
{
    var n = name.TrimStart('_');
    if (n.Length > 2 && n[1] == '_' && char.IsLower(n[0])) n = n[2..];
    var parts = n.Split('_', StringSplitOptions.RemoveEmptyEntries);
    if (parts.Length == 0) return name;
    var joined = parts[0] + string.Concat(parts.Skip(1).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    return char.ToLowerInvariant(joined[0]) + joined[1..];
}
