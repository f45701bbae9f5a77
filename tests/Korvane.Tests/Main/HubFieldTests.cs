/*
 * Guards the field names of the event hub and the function hub by comparing them, through
 * reflection, with hand-kept lists. The check runs both ways: a hub field missing from its list
 * fails, and a listed name missing from its hub fails, so the two must hold the same set of names.
 * The lists are themselves checked for length and repeats, because the other tests are only as
 * good as they are. Adding, renaming or removing a hub field therefore means changing the list
 * here, and its expected count if the number changes. Order is not compared.
 */
using System.Reflection;
using Korvane.ECS;

namespace Korvane.Tests.Main;

/// <summary>
/// The two hubs hold exactly the fields the systems are written against, spelt the same: every field that exists
/// is a known one, and the fields of the features built so far are all there.
/// </summary>
public sealed class HubFieldTests
{
    // The event hub's 120 fields, in declaration order.
    private static readonly string[] EventFields =
    [
        "onSpawnedEntity", "onRemovedEntity", "onFinishedPreload", "onRemoveGameObject", "GetGoldAmount",
        "onUpdateInstancingDeltaTime", "onPlayInstancingAnimation", "onChangeSoundFXVolume", "onChangeBGMVolume",
        "onChangeAmbientSoundVolume", "onEnableTounch", "onOneTouchBegin", "onOneTouchMove", "onOneTouchStayed",
        "onOneTouchEnded", "onDoubleTouch", "onLongTouchBegin", "onOneTouchCanceled", "onVibration", "OnAbsorb",
        "OnAbsorbCallback", "OnStackAbsorb", "SendGameEvent", "SendTaskClearEvent", "SendLevelUpEvent",
        "SendSheepCount", "SendGoldenSheepCount", "OnInteractAnimalBuy", "AvoidAnimalBuy", "OnAnimalBuy",
        "OnAnimalBuyFailCallback", "OnIdleAction", "OnWalkAroundAction", "OnWalkToAction", "OnRunAction",
        "OnHungryAction", "OnEatAction", "OnFullAction", "OnSetAnimalType", "OnAnimationTriggerAction",
        "OnAnimationFloatAction", "OnAnimationIntAction", "OnAnimationBoolAction", "OnChangeAnimationClipAction",
        "OnAudioPlay", "OnBGMPlay", "OnCameraFollowAction", "OnCameraFollowCallback", "OnCameraFollowEnableAction",
        "OnCameraShakeAction", "OnDefaultCameraShakeAction", "OnCameraShakeCallback", "LoadAllEntity",
        "ParseAllMasterData", "ParsePlayerMasterData", "ParseMachineMasterData", "ParseAnimalMasterData",
        "ParseGrassMasterData", "SetClearTutorial", "TutorialClearCallback", "OnYEaseMoveActionFixed",
        "OnYEaseMoveActionChanged", "OnEvenlySpawn", "OnSpawnEvenlyOneEntity", "OnEvenlyListAdd", "OnEvenlyRemove",
        "OnFxPlay", "SetMaxHealth", "ResetHealth", "OnTakeDamage", "SetOnDieAction", "OnHealthChange", "OnInteract",
        "OnInteractComplete", "OnSummonPaymentArea", "paymentCallback", "OnInsertItem", "OnItemChangeStart",
        "OnItemChangeStartCallback", "OnItemChangeEnd", "OnItemChangeEndCallback", "OnBuyItem", "OnBuyItemCallback",
        "OnBuyComplete", "SetBuyItemMultiplier", "OnLevelUp", "OnLevelUpPaid", "OnLevelUpCallback",
        "OnMoveDestinationAction", "OnMoveEndAction", "OnInputMoveStartCallback", "OnSummonConsumer",
        "OnSummonConsumerCallback", "OnSummonConsumers", "onStackAction", "OnStackCallback", "OnStackRemoveAction",
        "OnStackRemoveCallback", "CantStackAction", "AddSummonData", "SetSummonData", "OnSummon", "OnSummonCallback",
        "OnTaskStart", "OnTaskStartCallback", "OnUpdateTask", "OnUpdateTaskCallback", "OnTaskComplete",
        "OnTaskCompleteCallback", "OnBubbleShowAction", "OnBubbleHideAction", "InitializeBubbleContentAction",
        "InitializeThoughtBubbleAction", "InitializeThoughtBubbleCallback", "SetUpgradeUI", "CloseUpgradeUI",
        "OnGameStart", "OnGameLoad", "GetMoneyAction", "SetMoneyAction",
    ];

    // The function hub's 27 fields.
    private static readonly string[] FunctionFields =
    [
        "onSpawnEntityFromPool", "onSpawnGameObjectFromPool", "GetMasterData", "getUseVibration", "GetTaskStartTime",
        "OnTurn", "GetAnimalEntities", "GetCameraFollowEnable", "GetCameraFollowAsync", "GetGrassAreaEntity",
        "GetAnimalAreaEntity", "GetFeedBoxEntity", "GetWoolToYarnMachineEntity", "GetYarnToProductMachineEntity",
        "GetSummonPaymentArea", "GetChangedItem", "GetSellAreaComponent", "RebuildNavMesh",
        "GetConsumerEntityComponent", "GetCurrentConsumerEntity", "GetTruckEntity", "GetTaskData",
        "GetCurrentTaskData", "GetCurrentTaskBase", "GetUpgradeUI", "GetPlayerEntity", "OnTutorialCompleteAction",
    ];

    // Fields of the selling, conversion, consumer and bubble features.
    private static readonly string[] CommerceEvents =
    [
        "OnAbsorb", "OnAbsorbCallback", "OnStackAbsorb", "OnInsertItem", "OnItemChangeStart", "OnItemChangeStartCallback",
        "OnItemChangeEnd", "OnItemChangeEndCallback", "OnBuyItem", "OnBuyItemCallback", "OnBuyComplete", "SetBuyItemMultiplier",
        "OnSummonConsumer", "OnSummonConsumerCallback", "OnSummonConsumers", "OnMoveDestinationAction", "OnChangeAnimationClipAction",
        "OnBubbleShowAction", "OnBubbleHideAction", "InitializeBubbleContentAction", "InitializeThoughtBubbleAction",
        "InitializeThoughtBubbleCallback", "ParseMachineMasterData", "GetMoneyAction", "SetMoneyAction", "OnGameLoad",
    ];

    /// <summary>
    /// Each name here is also in FunctionFields, as each commerce event is in EventFields. A new
    /// commerce name has to go into both lists, or the known-name test rejects the field once it
    /// exists.
    /// </summary>
    private static readonly string[] CommerceFunctions =
    [
        "GetWoolToYarnMachineEntity", "GetYarnToProductMachineEntity", "GetChangedItem", "GetSellAreaComponent",
        "GetConsumerEntityComponent", "GetCurrentConsumerEntity", "GetTruckEntity", "GetPlayerEntity", "onSpawnEntityFromPool",
    ];

    /// <summary>
    /// Sees public instance fields only. A callback turned into a property or a C# event would
    /// vanish from this result, since its backing field is private, and would be reported as
    /// missing.
    /// </summary>
    private static string[] FieldsOf(Type hub) =>
        hub.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    [Fact]
    public void The_known_lists_have_their_full_length_and_no_name_twice()
    {
        // The counts are written out so that a name lost from a list is noticed even if the same
        // field was lost from the hub.
        Assert.Equal(120, EventFields.Length);
        Assert.Equal(27, FunctionFields.Length);
        // Length alone would miss a name pasted over another: the list would still have 120
        // entries but only 119 distinct ones.
        Assert.Equal(EventFields.Length, EventFields.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(FunctionFields.Length, FunctionFields.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData(typeof(GameEvent))]
    [InlineData(typeof(GameFunction))]
    public void Every_hub_field_is_a_known_name_and_every_one_is_a_callback(Type hub)
    {
        // Any type other than GameEvent gets the function list, so a third hub would need its own
        // branch here and in the next theory.
        var known = hub == typeof(GameEvent) ? EventFields : FunctionFields;
        foreach (var field in hub.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The comparison is by exact case: a field called OnVibration would fail, because the
            // list has onVibration.
            Assert.True(known.Contains(field.Name, StringComparer.Ordinal), $"{hub.Name}.{field.Name} is not a known hub field (misspelt?)");
            // Delegate is the base of Action, Func and custom delegate types, so this proves the
            // field can hold a handler but says nothing about its signature.
            Assert.True(typeof(Delegate).IsAssignableFrom(field.FieldType), $"{hub.Name}.{field.Name} is not a callback");
        }
    }

    [Theory]
    [InlineData(typeof(GameEvent))]
    [InlineData(typeof(GameFunction))]
    public void Every_known_field_exists(Type hub)
    {
        var known = hub == typeof(GameEvent) ? EventFields : FunctionFields;
        var present = FieldsOf(hub);
        // The missing names are gathered first so that one failure lists them together, unlike the
        // loop in the test above, which stops at the first bad field.
        var missing = known.Where(n => !present.Contains(n, StringComparer.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, $"{hub.Name} lacks " + string.Join(", ", missing));
    }

    [Fact]
    public void The_commerce_fields_are_all_there()
    {
        var events = FieldsOf(typeof(GameEvent));
        var functions = FieldsOf(typeof(GameFunction));
        // Reads the hubs directly and not the full lists, so a commerce field stays required even
        // if its name is dropped from EventFields or FunctionFields. Assert.All goes through the
        // whole list before it fails and reports each missing name.
        Assert.All(CommerceEvents, n => Assert.Contains(n, events));
        Assert.All(CommerceFunctions, n => Assert.Contains(n, functions));
    }
}
