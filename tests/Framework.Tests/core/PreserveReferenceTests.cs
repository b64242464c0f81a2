/*
 * Checks by reflection that PreserveReference lists one type for each assembly it keeps, the
 * framework's own package references included, and that the marker types keep their declared
 * shape.
 */
using System.Reflection;
using Framework.Core;

namespace Framework.Tests.Core;

public class PreserveReferenceTests
{
    [Fact]
    public void The_list_names_one_type_of_each_module_it_keeps()
    {
        // The method is private and found by its name as text, so renaming it breaks this test at
        // run time, not at compile time.
        var list = (List<Type>)typeof(PreserveReference)
            .GetMethod("AutoLinkPreserveAssemblies", BindingFlags.NonPublic | BindingFlags.Static)!
            .Invoke(null, null)!;

        var modules = list.Select(t => t.Assembly.GetName().Name).ToList();
        // Fails when two listed types come from the same assembly.
        Assert.Equal(modules.Count, modules.Distinct().Count());
        Assert.Contains("Engine", modules);
        Assert.Contains("Framework", modules);
        // Every package the framework ships with is on the list.
        var packages = typeof(PreserveReference).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && n != "netstandard" && n != "Engine");
        // The references come from the built framework, so a package it starts to use fails here
        // until one of its types joins the list.
        Assert.All(packages, p => Assert.Contains(p, modules));
    }

    [Fact]
    public void The_markers_carry_only_what_they_declare()
    {
        Assert.Equal(3, new ReversePInvokeWrapperGenerationAttribute(3).ReserveWrapperCount);
        // DeclaredOnly leaves out what is inherited from object, so any public instance member
        // other than a constructor fails.
        Assert.DoesNotContain(typeof(NativeCode.NativeTest).GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly),
            m => m is not ConstructorInfo);
        Assert.True(typeof(CheckPatchCode).IsSubclassOf(typeof(Framework.Utilities.ComponentSingleton<CheckPatchCode>)));
    }
}
