using System.Reflection;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>Fills a scene presenter's slots: the save store, the utilities and the master data.</summary>
public sealed class SceneInjector
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public List<IUtilityPresenter> utilityPresenters;
    public SaveData saveData;
    public IMasterDataContainer masterDataContainer;

    public SceneInjector(CoreSettingsInstance settingsInstance)
    {
        utilityPresenters = settingsInstance.utilityPresenters;
        saveData = settingsInstance.saveData;
        masterDataContainer = settingsInstance.masterDataContainer;
    }

    public void InjectAll(object scenePresenterInstance)
    {
        if (!TryInjectSaveData(scenePresenterInstance)) Log.Warning("SaveData injection failed");
        InjectUtilities(scenePresenterInstance);
        InjectMasterDatas(scenePresenterInstance);
    }

    /// <summary>Puts the store into the presenter's non-public "saveData" slot unless that slot already holds one.</summary>
    public bool TryInjectSaveData(object scenePresenterInstance)
    {
        FieldInfo? slot = null;
        foreach (var f in AllFields(scenePresenterInstance.GetType()))
        {
            if (f.Name == "saveData" && !f.IsPublic) { slot = f; break; }
        }
        if (slot == null) return false;
        if (slot.GetValue(scenePresenterInstance) == null && slot.FieldType.IsInstanceOfType(saveData)) slot.SetValue(scenePresenterInstance, saveData);
        return true;
    }

    /// <summary>Each slot typed as a concrete utility class gets the first listed utility of exactly that class.</summary>
    public void InjectUtilities(object scenePresenterInstance)
    {
        foreach (var f in AllFields(scenePresenterInstance.GetType()))
        {
            var t = f.FieldType;
            if (!t.IsClass || t.IsAbstract || !typeof(IUtilityPresenter).IsAssignableFrom(t)) continue;
            foreach (var u in utilityPresenters)
            {
                if (u != null && u.GetType() == t)
                {
                    f.SetValue(scenePresenterInstance, u);
                    break;
                }
            }
        }
    }

    /// <summary>Each slot typed as a master data class is overwritten with the container's table of exactly that class, or none.</summary>
    public void InjectMasterDatas(object scenePresenterInstance)
    {
        foreach (var f in AllFields(scenePresenterInstance.GetType()))
        {
            if (!typeof(AMasterData).IsAssignableFrom(f.FieldType)) continue;
            f.SetValue(scenePresenterInstance, masterDataContainer.GetData(f.FieldType));
        }
    }

    private static IEnumerable<FieldInfo> AllFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
            {
                if (!f.IsInitOnly && !f.IsLiteral) yield return f;
            }
        }
    }
}
