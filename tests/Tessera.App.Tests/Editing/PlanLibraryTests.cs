/*
 * Opens the plan library on a signed-in rig, switches its tabs and picks plans, then checks the
 * rows, the product slots, the plan button and the confirm button. OpenPlans brings up a tab's
 * rows, and PickPlan or a tap on a row makes that plan the current one in
 * GlobalData.cutPaveMaterialData. The slots and the confirm button follow the plan's tile count,
 * or its large-slab mark. Requests are asynchronous, so tests that trigger one directly wait for
 * the panel's LastRequest.
 */
using Tessera.App.App;
using Tessera.App.Tools.Plans;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Style;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Editing;

/// <summary>The plan library's tabs, its most-recent-answer rule and what picking a plan prepares.</summary>
public sealed class PlanLibraryTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    private readonly ServiceFixture service = shared.Value;

    /// <summary>
    /// Returns the active flags of the slots in bar order, so a test compares the whole pattern and
    /// notices a gap as well as a wrong count.
    /// </summary>
    private static bool[] ShownSlots(AppRig rig) =>
        rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.chooseProductBtns.Select(s => s.gameObject.activeSelf).ToArray();

    [Theory]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    public void Each_tab_lists_its_plans_once(string style, int tiles)
    {
        using var rig = AppRig.Editing(service);
        var rows = rig.OpenPlans(style);

        // Compares the number of distinct names with the number of rows, so a plan listed twice
        // fails.
        Assert.Equal(rows.Select(r => r.pavingName).Distinct().Count(), rows.Count);
        Assert.All(rows, r => Assert.Equal(tiles, r.pavingData.pavesColorCount));
        var labels = new[] { rig.Screen.pavingPlanPanel.Single, rig.Screen.pavingPlanPanel.Double }
            .Select(t => t.gameObject.Find("Label")!.GetComponent<Tessera.Engine.Ui.Text>()!.color).ToArray();
        Assert.Equal(style == "1" ? FilterColors.Selected : FilterColors.Unselected, labels[0]);
        Assert.Equal(style == "2" ? FilterColors.Selected : FilterColors.Unselected, labels[1]);
    }

    [Fact]
    public void Two_quick_tab_switches_show_only_the_last_tabs_list()
    {
        using var rig = AppRig.Editing(service);
        rig.OpenPlans("1");
        var panel = rig.Screen.pavingPlanPanel;
        // Setting the toggle starts a request that is deliberately not awaited, so it is still
        // under way when the next tab is chosen.
        panel.Double.isOn = true;
        // The old rows go as soon as the tab changes, not when the answer arrives.
        Assert.Empty(rig.PlanRows);
        panel.Many.isOn = true;
        // Only the last request is waited for; a row from the two-tile answer would break the
        // check below.
        rig.Finish(panel.LastRequest);

        Assert.NotEmpty(rig.PlanRows);
        // The third tab takes plans of more than two tiles, and also large-slab plans, whose tile
        // count may be smaller.
        Assert.All(rig.PlanRows, r => Assert.True(r.pavingData.pavesColorCount > 2 || r.pavingName.Contains(PavingItemData.LargeSlabMark)));
        Assert.False(rig.OverlayShown);
    }

    [Fact]
    public void A_plan_of_two_after_one_of_four_shows_two_empty_slots()
    {
        using var rig = AppRig.Editing(service);
        rig.OpenPlans("3");
        rig.PickPlan("凡尔赛拼");
        Assert.Equal([true, true, true, true, false, false], ShownSlots(rig));
        // Fills the third slot, which the next plan hides; a product left there would be invisible
        // and still count as chosen.
        rig.FillSlot(2);

        rig.OpenPlans("2");
        rig.PickPlan("双色人字拼 600×1200");

        Assert.Equal([true, true, false, false, false, false], ShownSlots(rig));
        Assert.False(rig.Slot(2).existProduct);
        // The image list is sized to the new plan, two entries, and does not keep the four of the
        // plan before.
        Assert.Equal(2, GlobalData.cutPaveMaterialData.materialImgId!.Length);
        Assert.Equal(SceneUIRoot.ConfirmAtSlots, rig.Screen.leftFunctionBarPanel.SureUsePavingBtn.Rect().anchoredPosition);
    }

    [Fact]
    public void The_plan_button_sets_a_long_name_smaller_so_that_it_is_not_cut_and_a_short_one_at_its_size()
    {
        using var rig = AppRig.Editing(service);
        var name = rig.Screen.planBtn.PlanNameTxt;
        rig.OpenPlans("2");
        rig.PickPlan("双色人字拼 600×1200");
        Assert.Equal("双色人字拼 600×1200", name.text);
        // The size must be at least one step below the normal one, but not under the smallest
        // allowed.
        Assert.InRange(name.fontSize, PlanBtn.SmallestNameSize, ShellStyle.Small - 1);
        Assert.True(name.preferredHeight <= name.rectTransform.rect.height, "the name does not fit its button");

        rig.OpenPlans("2");
        rig.PickPlan("双色魔方");
        // A short name afterwards shows that the reduced size does not stick to the label.
        Assert.Equal(ShellStyle.Small, name.fontSize);
    }

    [Fact]
    public void A_large_slab_plan_hides_the_slots_and_lifts_the_confirm_button()
    {
        using var rig = AppRig.Editing(service);
        rig.OpenPlans("3");
        var slab = rig.PlanRows.First(r => r.pavingName.Contains(PavingItemData.LargeSlabMark));
        rig.Tap(slab);

        Assert.False(rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.gameObject.activeSelf);
        // Without the slots the confirm button moves to its other place; the two-tile test checks
        // that it returns to ConfirmAtSlots.
        Assert.Equal(SceneUIRoot.ConfirmAtBoard, rig.Screen.leftFunctionBarPanel.SureUsePavingBtn.Rect().anchoredPosition);
        Assert.Equal(slab.pavingName, rig.Screen.planBtn.PlanNameTxt.text);
    }

    [Fact]
    public void Closing_without_picking_keeps_the_plan_and_its_button()
    {
        using var rig = AppRig.Editing(service);
        rig.OpenPlans("2");
        rig.PickPlan("双色魔方");
        var plan = GlobalData.cutPaveMaterialData;
        var picture = rig.Screen.planBtn.PlanPicture.texture;

        rig.OpenPlans("1");
        rig.Tap(rig.Screen.pavingPlanPanel.ClosePanelBtn);

        // Same compares references: opening another tab and closing it may not even replace the
        // plan with an equal copy.
        Assert.Same(plan, GlobalData.cutPaveMaterialData);
        Assert.Equal("双色魔方", rig.Screen.planBtn.PlanNameTxt.text);
        Assert.Same(picture, rig.Screen.planBtn.PlanPicture.texture);
        Assert.True(rig.Screen.planBtn.button.interactable);
    }

    [Fact]
    public void A_refused_list_takes_the_overlay_down_and_tells()
    {
        using var rig = AppRig.Editing(service);
        // The token is replaced after the rig has signed in, so the screen opens normally and only
        // the list request is refused.
        ConfigureData.Token = "no-longer-valid";
        rig.Tap(rig.Screen.planBtn);
        rig.Finish(rig.Screen.pavingPlanPanel.LastRequest);

        // A failed request must still take the loading overlay down, or it would go on covering
        // the screen.
        Assert.False(rig.OverlayShown);
        Assert.Empty(rig.PlanRows);
        Assert.Equal(PavingPlanPanel.ListFailedMessage, MessagePanel.Current.messageBox.messageText.text);
    }
}
