/*
 * Checks that EZLuaExtensions finds a component by its exact class name, with or without
 * namespace, and that UGuiGroupHelper gives a plain object a RectTransform.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Core;

public sealed class ViewObjectTests
{
    [Fact]
    public void Scripts_find_a_form_on_a_view_object_by_its_class_name()
    {
        var go = new GameObject("LoadingPanel", typeof(RectTransform));
        var helper = go.AddComponent<ConnectionHelper>();

        Assert.Same(helper, EZLuaExtensions.GetComponentByName(go, "ConnectionHelper"));
        Assert.Same(helper, EZLuaExtensions.GetComponentByName(go, "Ombrel.ConnectionHelper"));
        // A base class name is not the component's class; names are matched exactly.
        Assert.Null(EZLuaExtensions.GetComponentByName(go, "LoadingHelper"));
        Assert.Null(EZLuaExtensions.GetComponentByName(go, "connectionhelper"));
        // An empty name, a null name and a null object all give null, so scripts get no exception.
        Assert.Null(EZLuaExtensions.GetComponentByName(go, ""));
        Assert.Null(EZLuaExtensions.GetComponentByName(go, null));
        Assert.Null(EZLuaExtensions.GetComponentByName(null, "ConnectionHelper"));
    }

    [Fact]
    public void A_form_group_made_as_a_plain_object_gets_a_rect_for_its_forms_to_stretch_in()
    {
        var group = new GameObject("UI Group - Default");

        group.AddComponent<UGuiGroupHelper>();

        // The object starts without a RectTransform; adding the helper must change that, so the
        // transform is read only afterwards.
        Assert.IsType<RectTransform>(group.transform);
    }
}
