using System.Numerics;
using Korvane.ECS;

namespace Korvane;

// Payment areas: what is still owed at each spot.
public sealed partial class EntitySaveSystem
{
    /// <summary>
    /// A payment area takes what is still owed at its spot and keeps it in the record. The record
    /// shares the area's price models, so every payment shows without copying.
    /// </summary>
    public void OnSummonPaymentAreaEntity(Entity entity)
    {
        var payment = entity.GetComponent<PaymentAreaComponent>();
        if (payment == null) return;
        var life = Claim(entity, Part.PaymentArea);
        if (life == null) return;
        var position = entity.transform.position;
        var entry = FindPaymentArea(position);
        if (entry != null)
        {
            foreach (var saved in entry.models)
            {
                if (saved == null) continue;
                var owed = saved.currentCost?.Value ?? 0;
                // Nothing owed is no price: a station restored at 0 could never be paid, and its chain would stop.
                if (owed <= 0) continue;
                var model = FirstModel(payment, saved.itemType);
                model?.SetCost(Math.Min(owed, model.cost > 0 ? model.cost : owed));
            }
            entry.models = payment.paymentModels;
        }
        else
        {
            paymentSaveData.Add(new PaymentAreaSaveData(position, payment.paymentModels));
        }
        AddSaveOnPayment(life, payment, position);
    }

    private void AddSaveOnPayment(Life life, PaymentAreaComponent payment, Vector3 position)
    {
        var number = life.number;
        payment.AddPaymentAction(() =>
        {
            // The action of an earlier life, or of an area paid off and gone, keeps nothing: an all-zero
            // record would hand the next station at this spot a price of 0.
            if (life.ended || life.number != number || FullyPaid(payment.paymentModels)) return;
            var current = FindPaymentArea(position);
            if (current != null) current.models = payment.paymentModels;
            else paymentSaveData.Add(new PaymentAreaSaveData(position, payment.paymentModels));
        });
    }

    private List<PaymentAreaSaveData> paymentSaveData => record.PaymentAreaSaveData;

    private static PaymentModel? FirstModel(PaymentAreaComponent payment, ItemType kind)
    {
        foreach (var m in payment.paymentModels)
        {
            if (m != null && m.itemType == kind) return m;
        }
        return null;
    }

    private PaymentAreaSaveData? FindPaymentArea(Vector3 position)
    {
        foreach (var e in paymentSaveData)
        {
            if (Vector3.DistanceSquared(e.position, position) < SamePositionSquared) return e;
        }
        return null;
    }

    private static bool FullyPaid(List<PaymentModel> models)
    {
        var any = false;
        foreach (var m in models)
        {
            if (m == null) continue;
            any = true;
            if (m.currentCost.Value != 0) return false;
        }
        return any;
    }

    /// <summary>On every removal: the records of areas that are paid off go.</summary>
    public void OnRemovedPaymentAreaEntity(Entity entity) =>
        paymentSaveData.RemoveAll(static e => FullyPaid(e.models));
}
