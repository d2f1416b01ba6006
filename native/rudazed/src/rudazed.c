#define _POSIX_C_SOURCE 200809L

#include "rudazed.h"

#include <math.h>
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#include "kaynak.h"
#include "kodek.h"

#ifndef RUDAZED_BILDIRILEN_SURUM
#define RUDAZED_BILDIRILEN_SURUM RUDAZED_CAGRI_SURUMU
#endif

/* A handle is (generation << YUVA_BITLERI) | slot, so a stale handle never matches a new session. */
#define YUVA_BITLERI 5
#define NESIL_TAVANI ((1 << (31 - YUVA_BITLERI)) - 1)
_Static_assert(RUDAZED_AZAMI_OTURUM == 1 << YUVA_BITLERI, "slot bits must cover the session table");

#define AZAMI_HZ 24000
#define AZAMI_CERCEVE (AZAMI_HZ * RUDAZED_CERCEVE_MS / 1000)
#define AZAMI_COZULEN (AZAMI_HZ * KODEK_AZAMI_COZULEN_MS / 1000)
#define AZAMI_BEKLEYEN_CERCEVE 20 /* 200 ms of capture kept for a slow caller */
#define HALKA_MS 250              /* playback buffered per speaker */
#define SES_ESIGI 500.0           /* RMS of a speech frame, about -36 dBFS */
#define KAZANC_TAVANI 8.0f

typedef struct {
    int kullanimda;
    int32_t entity;
    float kazanc;
    int sessiz;
    cozucu cozucu;
    int16_t *halka; /* decoded samples waiting for the mix */
    int halka_bas;
    int halka_dolu;
    int ses_duyuldu;
    int64_t son_ses_ms;
} konusan;

typedef struct {
    int hz;
    int codec;
    int cerceve; /* samples per outgoing frame */
    kodlayici kodlayici;
    kaynak kaynak;
    float mikrofon_kazanci;
    float cikis_kazanci;

    int gonderiyor;
    int64_t gonderim_baslangic_ms;
    uint64_t alinan_cerceve;
    int onceki_ses;
    uint8_t bekleyen[RUDAZED_AZAMI_PAKET];
    int bekleyen_boy;
    uint8_t bekleyen_bayrak;

    konusan konusanlar[RUDAZED_AZAMI_KONUSAN];
    int halka_kapasite;
    int64_t karisim_baslangic_ms;
    uint64_t karisan;
    int tepe;

    uint64_t giden;
    uint64_t atlanan;
    uint64_t gelen;
    uint64_t bozuk;
    uint64_t reddedilen;
} oturum;

typedef struct {
    pthread_mutex_t kilit; /* never destroyed: a late call on a stopped handle may still take it */
    int32_t handle;
    int32_t nesil;
    oturum *oturum;
} yuva;

static yuva yuvalar[RUDAZED_AZAMI_OTURUM];
static pthread_once_t hazirlik = PTHREAD_ONCE_INIT;

static void hazirla(void)
{
    for (int i = 0; i < RUDAZED_AZAMI_OTURUM; i++) {
        pthread_mutex_init(&yuvalar[i].kilit, NULL);
    }
}

static int64_t simdi_ms(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (int64_t)ts.tv_sec * 1000 + ts.tv_nsec / 1000000;
}

static float temiz_kazanc(float gain)
{
    if (!(gain >= 0.0f)) {
        return 0.0f; /* negative or NaN */
    }
    return gain > KAZANC_TAVANI ? KAZANC_TAVANI : gain;
}

static double rms(const int16_t *pcm, int samples)
{
    if (samples <= 0) {
        return 0.0;
    }
    double sum = 0.0;
    for (int i = 0; i < samples; i++) {
        sum += (double)pcm[i] * pcm[i];
    }
    return sqrt(sum / samples);
}

/* Locks and returns the slot of a running session, or NULL for any other handle. */
static yuva *al(int32_t handle)
{
    if (handle <= 0) {
        return NULL;
    }
    pthread_once(&hazirlik, hazirla);
    yuva *y = &yuvalar[handle & (RUDAZED_AZAMI_OTURUM - 1)];
    pthread_mutex_lock(&y->kilit);
    if (y->handle != handle || y->oturum == NULL) {
        pthread_mutex_unlock(&y->kilit);
        return NULL;
    }
    return y;
}

static void birak(yuva *y)
{
    pthread_mutex_unlock(&y->kilit);
}

static void konusan_unut(konusan *k)
{
    cozucu_kapat(&k->cozucu);
    free(k->halka);
    memset(k, 0, sizeof(*k));
}

static void oturum_yok(oturum *o)
{
    for (int i = 0; i < RUDAZED_AZAMI_KONUSAN; i++) {
        if (o->konusanlar[i].kullanimda) {
            konusan_unut(&o->konusanlar[i]);
        }
    }
    kodlayici_kapat(&o->kodlayici);
    free(o);
}

static konusan *konusan_bul(oturum *o, int32_t entity)
{
    for (int i = 0; i < RUDAZED_AZAMI_KONUSAN; i++) {
        if (o->konusanlar[i].kullanimda && o->konusanlar[i].entity == entity) {
            return &o->konusanlar[i];
        }
    }
    return NULL;
}

static konusan *konusan_bul_ya_da_ekle(oturum *o, int32_t entity)
{
    konusan *found = konusan_bul(o, entity);
    if (found != NULL) {
        return found;
    }
    for (int i = 0; i < RUDAZED_AZAMI_KONUSAN; i++) {
        konusan *k = &o->konusanlar[i];
        if (k->kullanimda) {
            continue;
        }
        k->halka = malloc(sizeof(int16_t) * (size_t)o->halka_kapasite);
        if (k->halka == NULL) {
            return NULL;
        }
        k->kullanimda = 1;
        k->entity = entity;
        k->kazanc = 1.0f;
        cozucu_ac(&k->cozucu, o->hz);
        return k;
    }
    return NULL;
}

static void halka_yaz(oturum *o, konusan *k, const int16_t *pcm, int samples)
{
    int cap = o->halka_kapasite;
    if (samples > cap) {
        pcm += samples - cap;
        samples = cap;
    }
    int overflow = k->halka_dolu + samples - cap;
    if (overflow > 0) {
        /* A sender running ahead loses its oldest audio, not its newest. */
        k->halka_bas = (k->halka_bas + overflow) % cap;
        k->halka_dolu -= overflow;
    }
    for (int i = 0; i < samples; i++) {
        k->halka[(k->halka_bas + k->halka_dolu + i) % cap] = pcm[i];
    }
    k->halka_dolu += samples;
}

/* Plays the mix up to now: every speaker's buffer drains at the sample rate, muted or not. */
static void karistir(oturum *o, int64_t now)
{
    uint64_t due = (uint64_t)(now - o->karisim_baslangic_ms) * (uint64_t)o->hz / 1000u;
    if (due <= o->karisan) {
        return;
    }
    uint64_t pending = due - o->karisan;
    o->karisan = due;
    int audible = 0;
    for (int i = 0; i < RUDAZED_AZAMI_KONUSAN; i++) {
        if (o->konusanlar[i].kullanimda && o->konusanlar[i].halka_dolu > audible) {
            audible = o->konusanlar[i].halka_dolu;
        }
    }
    /* Past the longest buffer the mix is silence, so a long idle gap costs nothing. */
    int left = pending < (uint64_t)audible ? (int)pending : audible;
    float mix[AZAMI_CERCEVE];
    while (left > 0) {
        int block = left < AZAMI_CERCEVE ? left : AZAMI_CERCEVE;
        memset(mix, 0, sizeof(mix));
        for (int i = 0; i < RUDAZED_AZAMI_KONUSAN; i++) {
            konusan *k = &o->konusanlar[i];
            if (!k->kullanimda) {
                continue;
            }
            int take = k->halka_dolu < block ? k->halka_dolu : block;
            for (int j = 0; j < take; j++) {
                if (!k->sessiz) {
                    mix[j] += (float)k->halka[(k->halka_bas + j) % o->halka_kapasite] * k->kazanc;
                }
            }
            k->halka_bas = (k->halka_bas + take) % o->halka_kapasite;
            k->halka_dolu -= take;
        }
        for (int j = 0; j < block; j++) {
            float v = fabsf(mix[j] * o->cikis_kazanci);
            int level = v > 32767.0f ? 32767 : (int)v;
            if (level > o->tepe) {
                o->tepe = level;
            }
        }
        left -= block;
    }
}

RUDAZED_API int32_t zavo_ses_surum(void)
{
    return RUDAZED_BILDIRILEN_SURUM;
}

static int hz_gecerli(int32_t hz)
{
    static const int32_t accepted[] = RUDAZED_HZ_LISTESI;
    for (size_t i = 0; i < sizeof(accepted) / sizeof(accepted[0]); i++) {
        if (accepted[i] == hz) {
            return 1;
        }
    }
    return 0;
}

RUDAZED_API int32_t zavo_ses_baslat(int32_t hz, int32_t codec)
{
    if (codec < RUDAZED_KODEK_PCM16 || codec > RUDAZED_KODEK_OPUS) {
        return RUDAZED_HATA_KODEK;
    }
    if (!hz_gecerli(hz)) {
        return RUDAZED_HATA_HZ;
    }
    pthread_once(&hazirlik, hazirla);

    oturum *o = calloc(1, sizeof(oturum));
    if (o == NULL) {
        return RUDAZED_HATA_BELLEK;
    }
    int opened = kodlayici_ac(&o->kodlayici, codec, hz);
    if (opened != 0) {
        free(o);
        return opened;
    }
    o->hz = hz;
    o->codec = codec;
    o->cerceve = hz * RUDAZED_CERCEVE_MS / 1000;
    o->mikrofon_kazanci = 1.0f;
    o->cikis_kazanci = 1.0f;
    o->halka_kapasite = hz * HALKA_MS / 1000;
    o->karisim_baslangic_ms = simdi_ms();
    kaynak_ac(&o->kaynak, hz);

    for (int i = 0; i < RUDAZED_AZAMI_OTURUM; i++) {
        yuva *y = &yuvalar[i];
        pthread_mutex_lock(&y->kilit);
        if (y->oturum == NULL) {
            y->nesil = y->nesil >= NESIL_TAVANI ? 1 : y->nesil + 1;
            y->handle = (y->nesil << YUVA_BITLERI) | i;
            y->oturum = o;
            int32_t handle = y->handle;
            pthread_mutex_unlock(&y->kilit);
            return handle;
        }
        pthread_mutex_unlock(&y->kilit);
    }
    oturum_yok(o);
    return RUDAZED_HATA_DOLU;
}

RUDAZED_API void zavo_ses_durdur(int32_t handle)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    oturum *o = y->oturum;
    y->oturum = NULL;
    y->handle = 0;
    birak(y);
    /* Unreachable now: no other call can find it once the slot forgot the handle. */
    oturum_yok(o);
}

RUDAZED_API int32_t zavo_ses_durum(int32_t handle)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return RUDAZED_DURUM_YOK;
    }
    int32_t status = y->oturum->gonderiyor ? RUDAZED_DURUM_GONDERIYOR : RUDAZED_DURUM_HAZIR;
    birak(y);
    return status;
}

RUDAZED_API int32_t zavo_ses_konusuyor(int32_t handle, int32_t entity)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return 0;
    }
    konusan *k = konusan_bul(y->oturum, entity);
    int32_t talking = k != NULL && k->ses_duyuldu && simdi_ms() - k->son_ses_ms < RUDAZED_KONUSMA_SURESI_MS;
    birak(y);
    return talking;
}

RUDAZED_API void zavo_ses_gonderim(int32_t handle, int32_t enabled)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    oturum *o = y->oturum;
    if (enabled && !o->gonderiyor) {
        /* Capture starts now: nothing from before the switch is ever sent. */
        o->gonderim_baslangic_ms = simdi_ms();
        o->alinan_cerceve = 0;
        o->onceki_ses = 0;
    }
    if (!enabled) {
        o->bekleyen_boy = 0;
    }
    o->gonderiyor = enabled != 0;
    birak(y);
}

/* Captures and encodes the next due frame into the session's pending packet. */
static int32_t cerceve_hazirla(oturum *o)
{
    uint64_t due = (uint64_t)(simdi_ms() - o->gonderim_baslangic_ms) / RUDAZED_CERCEVE_MS;
    if (due <= o->alinan_cerceve) {
        return RUDAZED_GIDEN_YOK;
    }
    if (due - o->alinan_cerceve > AZAMI_BEKLEYEN_CERCEVE) {
        uint64_t skipped = due - o->alinan_cerceve - AZAMI_BEKLEYEN_CERCEVE;
        kaynak_atla(&o->kaynak, skipped * (uint64_t)o->cerceve);
        o->alinan_cerceve += skipped;
        o->atlanan += skipped;
    }
    int16_t pcm[AZAMI_CERCEVE];
    kaynak_oku(&o->kaynak, pcm, o->cerceve, o->mikrofon_kazanci);
    o->alinan_cerceve++;
    int n = kodla(&o->kodlayici, pcm, o->cerceve, o->bekleyen, RUDAZED_AZAMI_PAKET);
    if (n <= 0) {
        return RUDAZED_HATA_KODLAMA;
    }
    int speech = rms(pcm, o->cerceve) >= SES_ESIGI;
    o->bekleyen_bayrak = speech ? (uint8_t)(RUDAZED_BAYRAK_SES | (o->onceki_ses ? 0 : RUDAZED_BAYRAK_BASLANGIC)) : 0;
    o->onceki_ses = speech;
    o->bekleyen_boy = n;
    return n;
}

RUDAZED_API int32_t zavo_ses_giden(int32_t handle, uint8_t *bytes, int32_t capacity, uint8_t *flags)
{
    if (bytes == NULL || flags == NULL || capacity <= 0) {
        return RUDAZED_HATA_ARGUMAN;
    }
    *flags = 0;
    yuva *y = al(handle);
    if (y == NULL) {
        return RUDAZED_GIDEN_YOK;
    }
    oturum *o = y->oturum;
    int32_t result = RUDAZED_GIDEN_YOK;
    if (o->gonderiyor) {
        if (o->bekleyen_boy == 0) {
            result = cerceve_hazirla(o);
        }
        if (o->bekleyen_boy > capacity) {
            result = RUDAZED_HATA_TAMPON;
        } else if (o->bekleyen_boy > 0) {
            memcpy(bytes, o->bekleyen, (size_t)o->bekleyen_boy);
            *flags = o->bekleyen_bayrak;
            result = o->bekleyen_boy;
            o->bekleyen_boy = 0;
            o->giden++;
        }
    }
    birak(y);
    return result;
}

RUDAZED_API void zavo_ses_gelen(int32_t handle, int32_t entity, const uint8_t *bytes, int32_t length,
                                uint8_t codec, uint8_t flags)
{
    (void)flags; /* speech is judged from the decoded audio */
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    oturum *o = y->oturum;
    int64_t now = simdi_ms();
    karistir(o, now);
    if (bytes == NULL || length <= 0 || length > RUDAZED_AZAMI_PAKET || codec > RUDAZED_KODEK_OPUS) {
        o->bozuk++;
        birak(y);
        return;
    }
    konusan *k = konusan_bul_ya_da_ekle(o, entity);
    if (k == NULL) {
        o->reddedilen++;
        birak(y);
        return;
    }
    int16_t pcm[AZAMI_COZULEN];
    int room = o->hz * KODEK_AZAMI_COZULEN_MS / 1000;
    int samples = coz(&k->cozucu, codec, bytes, length, pcm, room);
    if (samples <= 0) {
        o->bozuk++;
        birak(y);
        return;
    }
    o->gelen++;
    if (rms(pcm, samples) >= SES_ESIGI) {
        k->ses_duyuldu = 1;
        k->son_ses_ms = now;
    }
    halka_yaz(o, k, pcm, samples);
    birak(y);
}

RUDAZED_API void zavo_ses_konusan(int32_t handle, int32_t entity, float gain, int32_t muted)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    oturum *o = y->oturum;
    karistir(o, simdi_ms());
    konusan *k = konusan_bul_ya_da_ekle(o, entity);
    if (k != NULL) {
        k->kazanc = temiz_kazanc(gain);
        k->sessiz = muted != 0;
    }
    birak(y);
}

RUDAZED_API void zavo_ses_konusan_birak(int32_t handle, int32_t entity)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    karistir(y->oturum, simdi_ms());
    konusan *k = konusan_bul(y->oturum, entity);
    if (k != NULL) {
        konusan_unut(k);
    }
    birak(y);
}

RUDAZED_API void zavo_ses_cikis_kazanci(int32_t handle, float gain)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    karistir(y->oturum, simdi_ms());
    y->oturum->cikis_kazanci = temiz_kazanc(gain);
    birak(y);
}

RUDAZED_API void zavo_ses_mikrofon_kazanci(int32_t handle, float gain)
{
    yuva *y = al(handle);
    if (y == NULL) {
        return;
    }
    y->oturum->mikrofon_kazanci = temiz_kazanc(gain);
    birak(y);
}

static const char *kodek_adi(int codec)
{
    switch (codec) {
    case RUDAZED_KODEK_PCM16:
        return "pcm16";
    case RUDAZED_KODEK_MULAW:
        return "mulaw";
    default:
        return "opus";
    }
}

RUDAZED_API int32_t zavo_ses_sayac(int32_t handle, char *text, int32_t capacity)
{
    if (text == NULL || capacity <= 0) {
        return 0;
    }
    text[0] = '\0';
    yuva *y = al(handle);
    if (y == NULL) {
        return 0;
    }
    oturum *o = y->oturum;
    karistir(o, simdi_ms());
    int speakers = 0;
    for (int i = 0; i < RUDAZED_AZAMI_KONUSAN; i++) {
        speakers += o->konusanlar[i].kullanimda;
    }
    int n = snprintf(text, (size_t)capacity,
                     "surum=%d kodek=%s hz=%d durum=%d giden=%llu atlanan=%llu gelen=%llu bozuk=%llu "
                     "reddedilen=%llu konusan=%d karisan=%llu tepe=%d",
                     RUDAZED_CAGRI_SURUMU, kodek_adi(o->codec), o->hz,
                     o->gonderiyor ? RUDAZED_DURUM_GONDERIYOR : RUDAZED_DURUM_HAZIR,
                     (unsigned long long)o->giden, (unsigned long long)o->atlanan, (unsigned long long)o->gelen,
                     (unsigned long long)o->bozuk, (unsigned long long)o->reddedilen, speakers,
                     (unsigned long long)o->karisan, o->tepe);
    birak(y);
    if (n < 0) {
        text[0] = '\0';
        return 0;
    }
    return n < capacity ? n : capacity - 1;
}
