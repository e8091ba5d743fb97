/* Error messages to the registered log function, as zero-terminated UTF-16 text. */
#include <stdarg.h>
#include <stdio.h>
#include <string.h>

#include "gdata.h"
#include "gdata_internal.h"

#define MESSAGE_LIMIT 512

static gdata_log_func log_func;

void SetLogFunc(gdata_log_func func)
{
    log_func = func;
}

/* Decodes one UTF-8 sequence; an invalid one yields U+FFFD and consumes one byte. */
static uint32_t next_code_point(const unsigned char **at)
{
    const unsigned char *s = *at;
    uint32_t lead = s[0];
    int extra = lead >= 0xF0 && lead < 0xF5 ? 3 : lead >= 0xE0 ? 2 : lead >= 0xC2 ? 1 : 0;
    if (lead < 0x80 || (lead >= 0x80 && extra == 0) || lead >= 0xF5) {
        *at = s + 1;
        return lead < 0x80 ? lead : 0xFFFD;
    }
    uint32_t code = lead & (0x3Fu >> extra);
    for (int i = 1; i <= extra; i++) {
        if ((s[i] & 0xC0) != 0x80) {
            *at = s + 1;
            return 0xFFFD;
        }
        code = code << 6 | (s[i] & 0x3Fu);
    }
    static const uint32_t smallest[] = { 0, 0x80, 0x800, 0x10000 };
    *at = s + 1 + extra;
    if (code < smallest[extra] || code > 0x10FFFF || (code >= 0xD800 && code <= 0xDFFF))
        return 0xFFFD;
    return code;
}

void gd_log(const char *format, ...)
{
    if (log_func == NULL)
        return;
    char text[MESSAGE_LIMIT];
    va_list args;
    va_start(args, format);
    vsnprintf(text, sizeof text, format, args);
    va_end(args);

    uint16_t wide[MESSAGE_LIMIT + 1];
    size_t n = 0;
    for (const unsigned char *at = (const unsigned char *)text; *at != 0 && n + 2 < MESSAGE_LIMIT;) {
        uint32_t code = next_code_point(&at);
        if (code >= 0x10000) {
            code -= 0x10000;
            wide[n++] = (uint16_t)(0xD800 + (code >> 10));
            wide[n++] = (uint16_t)(0xDC00 + (code & 0x3FF));
        } else {
            wide[n++] = (uint16_t)code;
        }
    }
    wide[n] = 0;
    log_func(wide);
}
