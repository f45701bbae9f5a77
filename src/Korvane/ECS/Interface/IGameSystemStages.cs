namespace Korvane.ECS;

/// <summary>A system ticked every frame by the master loop, in roster order.</summary>
public interface IUpdateSystem
{
    void OnUpdate(float deltaTime);
}

/// <summary>A system that runs to completion before the update stage of every frame.</summary>
public interface IPreUpdateSystem
{
    void StartPreUpdate();
    void OnPreUpdate(float deltaTime);
    bool IsFinishedPreUpdate();
}

/// <summary>A system that runs to completion after the update stage of every frame.</summary>
public interface IPostUpdateSystem
{
    void StarPostUpdate();
    void OnPostUpdate(float deltaTime);
    bool IsFinishedPostUpdate();
}

/// <summary>Declared for systems; the master loop has no late stage and never calls it.</summary>
public interface ILateUpdateSystem
{
    void OnLateUpdate(float deltaTime);
}
